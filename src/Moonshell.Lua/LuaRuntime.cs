using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Moonshell.Lua.Callbacks;
using Moonshell.Lua.Calls;
using Moonshell.Lua.Native;
using Moonshell.Lua.Objects;
using Moonshell.Lua.Reflection;
using Moonshell.Lua.Types;
using Moonshell.Lua.Values;

namespace Moonshell.Lua;

/// <summary>
/// One Lua environment and everything the binding keeps for it: the handles of the .NET objects the
/// scripts hold, a class table and metatable per .NET type, the reflection path's members and the
/// script functions handed out as delegates. Main thread only. Every VM function the binding
/// registers carries the environment as its first upvalue.
/// </summary>
public sealed unsafe class LuaRuntime : IDisposable
{
    private static readonly IntPtr TypeKey = Marshal.AllocHGlobal(1);

    private readonly KeraLua.Lua _state;
    private readonly GCHandle _self;
    private readonly IntPtr _selfPointer;
    private readonly IntPtr _stateKey;
    private readonly LuaRuntimeOptions _options;
    private readonly Dictionary<Type, LuaClass> _classes = new();
    private readonly List<LuaClass> _classList = new();
    private readonly List<LuaMember> _members = new();
    private readonly int _cacheRef;
    private readonly int _wrap0Ref, _wrap1Ref, _wrapNRef, _instanceRef, _classRef, _metaRef, _tostringRef, _tracebackRef;
    private Type? _lastType;
    private LuaClass? _lastClass;
    private readonly bool _native;
    private bool _disposed;

    public LuaRuntime(LuaRuntimeOptions? options = null)
    {
        _options = options ?? new LuaRuntimeOptions();
        _state = _options.CountMemory ? LuaCountingAllocator.NewState() : new KeraLua.Lua(false);
        if (_options.OpenLibraries) _state.OpenLibs();
        _native = _options.NativeShim && LuaNativeShim.Available;
        _self = GCHandle.Alloc(this);
        _selfPointer = GCHandle.ToIntPtr(_self);
        _stateKey = TakeStateKey(Handle);
        Callbacks = new LuaCallbacks(this);

        var l = Handle;
        if (_state.LoadString(LuaPrelude.Chunk, "=binding") != LuaStatus.OK)
            throw new InvalidOperationException("the binding's Lua side does not compile: " + _state.ToString(-1, false));
        LuaApi.lua_pushlightuserdata(l, LuaCall.FailMarker);
        _state.GetGlobal("error");
        if (_state.PCall(2, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("the binding's Lua side failed: " + _state.ToString(-1, false));
        _wrap0Ref = FieldRef("wrap0");
        _wrap1Ref = FieldRef("wrap1");
        _wrapNRef = FieldRef("wrapn");
        _instanceRef = FieldRef("instance");
        _classRef = FieldRef("class");
        _metaRef = FieldRef("meta");
        _tostringRef = FieldRef("tostring");
        _tracebackRef = FieldRef("traceback");
        _state.Pop(1);

        // Userdata by handle, weak: a userdata the scripts dropped is collected, and its __gc frees the handle.
        _state.NewTable();
        _state.NewTable();
        _state.PushString("v");
        _state.SetField(-2, "__mode");
        _state.SetMetaTable(-2);
        _cacheRef = _state.Ref(LuaRegistry.Index);
    }

    /// <summary>The environment a VM function of the binding runs in, from its first upvalue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaRuntime From(IntPtr l)
    {
        // Most calls come from the environment the last one came from; the state's extra space (a copy
        // of the main thread's in every coroutine) tells it by a plain read. The test of the old one's
        // end: a closed state's key may be taken again by a newer environment.
        var last = _last;
        if (last is not null && last._stateKey == *(IntPtr*)(l - IntPtr.Size) && !last._disposed) return last;
        return FromUpvalue(l);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaRuntime FromUpvalue(IntPtr l)
    {
        var handle = LuaApi.lua_touserdata(l, LuaApi.UpvalueIndex(1));
        var last = _last;
        if (last is not null && last._selfPointer == handle && !last._disposed) return last;
        last = Unsafe.As<LuaRuntime>(GCHandle.FromIntPtr(handle).Target)!;
        _last = last;
        return last;
    }

    // The keys the extra spaces of the open environments' states hold.
    private static readonly HashSet<IntPtr> StateKeys = new();

    /// <summary>
    /// The word in the state's extra space, which the VM leaves to its host (the VM library's wrapper
    /// keeps a handle of its own there, one per state). Unused (never matching a read) when it is not
    /// unique to this environment among the open ones.
    /// </summary>
    private static IntPtr TakeStateKey(IntPtr l)
    {
        var key = *(IntPtr*)(l - IntPtr.Size);
        lock (StateKeys)
            return key != IntPtr.Zero && StateKeys.Add(key) ? key : NoKey;
    }

    // An address no state's extra space holds: the environment's own type key.
    private static readonly IntPtr NoKey = TypeKey;

    private static LuaRuntime? _last;

    public KeraLua.Lua State => _state;

    public IntPtr Handle => _state.Handle;

    public ObjectHandles Objects { get; } = new();

    public LuaCallbacks Callbacks { get; }

    public LuaRuntimeOptions Options => _options;

    public bool IsDisposed => _disposed;

    /// <summary>True when the binding's functions run through the native trampolines, false when through the Lua wrappers.</summary>
    public bool UsesNativeShim => _native;

    internal LuaMember Member(int id) => _members[id];

    /// <summary>The types whose classes the environment made so far.</summary>
    internal IEnumerable<Type> ClassTypes => _classList.Select(c => c.Type);

    /// <summary>Makes the type a global of its short name (its class table).</summary>
    public void Expose(Type type)
    {
        PushClassTable(Handle, type);
        _state.SetGlobal(LuaNames.Of(type));
    }

    /// <summary>Exposes every type the process's assemblies marked with <see cref="LuaExposeAttribute"/>.</summary>
    public void ExposeAll()
    {
        foreach (var type in LuaBindingCatalog.Exposed) Expose(type);
    }

    /// <summary>Runs a chunk; a Lua error becomes a <see cref="LuaScriptException"/>. Gives the chunk's results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        if (_state.LoadString(code, chunkName) != LuaStatus.OK || _state.PCall(0, -1, 0) != LuaStatus.OK)
        {
            var message = LuaValue.ReadString(l, -1);
            LuaApi.lua_settop(l, top);
            throw new LuaScriptException(message);
        }
        var n = LuaApi.lua_gettop(l) - top;
        var results = new object?[n];
        for (var i = 0; i < n; i++) results[i] = LuaConvert.ToClr(this, l, top + 1 + i);
        LuaApi.lua_settop(l, top);
        return results;
    }

    /// <summary>A global script function, held for calls from .NET; null when the global is not a function.</summary>
    public LuaScriptFunction? GetFunction(string global)
    {
        if (_state.GetGlobal(global) != LuaType.Function)
        {
            _state.Pop(1);
            return null;
        }
        return new LuaScriptFunction(this, _state.Ref(LuaRegistry.Index), global);
    }

    /// <summary>Pushes any .NET value: numbers, text and booleans as Lua values, null as nil, the rest as userdata.</summary>
    public void Push(IntPtr l, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(l); return;
            case bool b: LuaApi.PushBoolean(l, b); return;
            case int i: LuaApi.lua_pushinteger(l, i); return;
            case long i: LuaApi.lua_pushinteger(l, i); return;
            case double d: LuaApi.lua_pushnumber(l, d); return;
            case float f: LuaApi.lua_pushnumber(l, f); return;
            case string s: LuaValue.PushString(l, s); return;
            case short i: LuaApi.lua_pushinteger(l, i); return;
            case byte i: LuaApi.lua_pushinteger(l, i); return;
            case sbyte i: LuaApi.lua_pushinteger(l, i); return;
            case ushort i: LuaApi.lua_pushinteger(l, i); return;
            case uint i: LuaApi.lua_pushinteger(l, i); return;
            case ulong i: LuaApi.lua_pushinteger(l, (long)i); return;
            case char c: LuaApi.lua_pushinteger(l, c); return;
            case decimal m: LuaApi.lua_pushnumber(l, (double)m); return;
            case Delegate d when Callbacks.TryPushFunction(l, d): return;
            default: PushUserData(l, value); return;
        }
    }

    /// <summary>Pushes an object as its userdata: the same userdata for the same object while Lua holds it.</summary>
    public void PushObject(IntPtr l, object? value)
    {
        if (value is null) LuaApi.lua_pushnil(l);
        else PushUserData(l, value);
    }

    private void PushUserData(IntPtr l, object value)
    {
        var type = value.GetType();
        var identity = !type.IsValueType;
        int id;
        if (identity && Objects.TryGetId(value, out id))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
            if (LuaApi.lua_rawgeti(l, -1, id) == LuaApi.TypeUserData)
            {
                LuaApi.lua_rotate(l, -2, 1);
                LuaApi.Pop(l, 1);
                return;
            }
            LuaApi.Pop(l, 2);
        }
        var cls = ClassOf(type);
        // The handle is taken before the allocation: a collection step inside it may finalize an older
        // userdata of the same object, which must not take the new handle's entry with it.
        id = Objects.Add(value, identity);
        var box = (ObjectBox*)LuaApi.lua_newuserdatauv(l, (nuint)sizeof(ObjectBox), 0);
        box->Magic = ObjectBox.Tag;
        box->Handle = id;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, cls.MetatableRef);
        LuaApi.lua_setmetatable(l, -2);
        if (identity)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
            LuaApi.lua_pushvalue(l, -2);
            LuaApi.lua_rawseti(l, -2, id);
            LuaApi.Pop(l, 1);
        }
    }

    /// <summary>The object of the binding's userdata at the index, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ObjectAt(IntPtr l, int index) => LuaValue.TryHandle(l, index, out var h) ? Objects.Get(h) : null;

    /// <summary>An object argument: the userdata of a <typeparamref name="T"/>, or nil (null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryObject<T>(IntPtr l, int index, out T? value) where T : class
    {
        if (LuaValue.TryHandle(l, index, out var h))
        {
            value = Objects.Get(h) as T;
            return value is not null;
        }
        value = null;
        return LuaApi.lua_type(l, index) == LuaApi.TypeNil;
    }

    /// <summary>The object a method is called on: the userdata of a <typeparamref name="T"/>, never nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TrySelf<T>(IntPtr l, out T value) where T : class
    {
        if (LuaValue.TryHandle(l, 1, out var h) && Objects.Get(h) is T t)
        {
            value = t;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>The box of a struct's userdata (a method or setter of the struct works on it in place).</summary>
    public bool TryBox<T>(IntPtr l, int index, out object box) where T : struct
    {
        if (LuaValue.TryHandle(l, index, out var h) && Objects.Get(h) is T)
        {
            box = Objects.Get(h)!;
            return true;
        }
        box = null!;
        return false;
    }

    public bool TryStruct<T>(IntPtr l, int index, out T value) where T : struct
    {
        if (LuaValue.TryHandle(l, index, out var h) && Objects.Get(h) is T t)
        {
            value = t;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>An enumeration value: its userdata (a number is not one).</summary>
    public bool TryEnum<T>(IntPtr l, int index, out T value) where T : struct, Enum
    {
        if (LuaValue.TryHandle(l, index, out var h) && Objects.Get(h) is T t)
        {
            value = t;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>A type argument: a class table, the userdata of a <see cref="Type"/>, or nil.</summary>
    public bool TryType(IntPtr l, int index, out Type? value)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeNil:
                value = null;
                return true;
            case LuaApi.TypeTable:
                return TryClassTableType(l, index, out value);
            default:
                value = ObjectAt(l, index) as Type;
                return value is not null;
        }
    }

    /// <summary>Bytes: a Lua string (copied), the userdata of a byte array, or nil.</summary>
    public bool TryBytes(IntPtr l, int index, out byte[]? value)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeNil:
                value = null;
                return true;
            case LuaApi.TypeString:
                var p = LuaApi.lua_tolstring(l, index, out var length);
                value = new ReadOnlySpan<byte>((void*)p, checked((int)length)).ToArray();
                return true;
            default:
                value = ObjectAt(l, index) as byte[];
                return value is not null;
        }
    }

    /// <summary>An array argument: the userdata of a <typeparamref name="T"/>[], a table whose items all convert, or nil.</summary>
    public bool TryArray<T>(IntPtr l, int index, out T[]? value)
    {
        if (LuaApi.lua_type(l, index) == LuaApi.TypeTable)
        {
            var ok = LuaConvert.TryArray(this, l, index, typeof(T), out var array);
            value = array as T[];
            return ok;
        }
        return TryObject(l, index, out value);
    }

    /// <summary>A callback: a Lua function (held until released), the userdata of a delegate, or nil.</summary>
    public bool TryDelegate<T>(IntPtr l, int index, out T? value) where T : Delegate
    {
        var ok = TryDelegate(l, index, typeof(T), out var d);
        value = d as T;
        return ok;
    }

    public bool TryDelegate(IntPtr l, int index, Type type, out Delegate? value)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TypeNil:
                value = null;
                return true;
            case LuaApi.TypeFunction:
                value = LuaDelegateTypes.Supported(type) ? Callbacks.Get(l, index, type) : null;
                return value is not null;
            default:
                value = ObjectAt(l, index) as Delegate;
                return value is not null && type.IsInstanceOfType(value);
        }
    }

    /// <summary>The type of a class table at the index.</summary>
    public bool TryClassTableType(IntPtr l, int index, out Type? type)
    {
        type = null;
        if (LuaApi.lua_type(l, index) != LuaApi.TypeTable) return false;
        var kind = LuaApi.lua_rawgetp(l, index, TypeKey);
        var ok = kind == LuaApi.TypeNumber;
        if (ok) type = _classList[(int)LuaApi.lua_tointegerx(l, -1, IntPtr.Zero)].Type;
        LuaApi.Pop(l, 1);
        return ok;
    }

    /// <summary>
    /// Pushes one method or constructor as a Lua function (called with the object first for an
    /// instance method), through the reflection path: what a lookup by signature hands a script.
    /// </summary>
    public void PushMethod(IntPtr l, MethodBase method)
    {
        var type = method.DeclaringType!;
        var instance = method is MethodInfo { IsStatic: false };
        var name = method is ConstructorInfo ? LuaNames.Of(type) : method.Name;
        var member = new ReflectedMethods(type, name, new[] { method }, instance);
        PushWrapped(l, LuaClassBuilder.Reflected(member, member.Results));
    }

    /// <summary>Pushes the class table of a type (made on first use).</summary>
    public void PushClassTable(IntPtr l, Type type) => LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, ClassOf(type).TableRef);

    internal LuaClass ClassOf(Type type)
    {
        if (type == _lastType) return _lastClass!;
        if (!_classes.TryGetValue(type, out var cls)) cls = Build(type);
        _lastType = type;
        _lastClass = cls;
        return cls;
    }

    private LuaClass Build(Type type)
    {
        var builder = new LuaClassBuilder(this, type);
        if (_options.Generated && LuaBindingCatalog.TryGet(type, out var binder)) binder!(builder);
        ReflectedBinder.Fill(builder);
        LuaClassShaping.Apply(builder, _options);

        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        _state.CheckStack(40);

        // The instance side: methods, getters, setters and the metatable around them.
        _state.NewTable();
        var mt = LuaApi.lua_absindex(l, -1);
        if (_native)
        {
            LuaApi.lua_pushlightuserdata(l, _selfPointer);
            PushMembers(l, builder);
            PushSlot(l, builder.OtherGet!.Value);
            _state.NewTable();
            foreach (var (name, bound) in builder.Getters)
            {
                if (bound.Member is null) continue;
                PushRaw(l, bound);
                _state.SetField(-2, name);
            }
            var cache = LuaApi.lua_newuserdatauv(l, (nuint)LuaNativeShim.MemberCacheSize, 0);
            NativeMemory.Clear((void*)cache, (nuint)LuaNativeShim.MemberCacheSize);
            for (var i = 5; i < LuaNativeShim.IndexUpvalues; i++) LuaApi.lua_pushnil(l);
            LuaApi.lua_pushcclosure(l, LuaNativeShim.Index, LuaNativeShim.IndexUpvalues);
            _state.SetField(mt, "__index");
            LuaApi.lua_pushlightuserdata(l, _selfPointer);
            PushTable(l, builder.Setters, wrap: false);
            PushSlot(l, builder.OtherSet!.Value);
            LuaApi.lua_pushcclosure(l, LuaNativeShim.NewIndex, 3);
            _state.SetField(mt, "__newindex");
        }
        else
        {
            _state.RawGetInteger(LuaRegistry.Index, _instanceRef);
            LuaApi.lua_pushvalue(l, mt);
            PushTable(l, builder.Methods, wrap: true);
            PushTable(l, builder.Getters, wrap: false);
            PushTable(l, builder.Setters, wrap: false);
            PushRaw(l, builder.OtherGet!.Value);
            PushRaw(l, builder.OtherSet!.Value);
            _state.Call(6, 0);
        }
        foreach (var (name, bound) in builder.Metamethods)
        {
            if (name == "__call")
            {
                // A call takes any number of arguments, unlike the operators.
                PushWrapped(l, bound);
            }
            else if (_native)
            {
                PushTrampoline(l, bound, name == "__tostring" ? LuaNativeShim.Tostring : LuaNativeShim.Meta);
            }
            else
            {
                _state.RawGetInteger(LuaRegistry.Index, name == "__tostring" ? _tostringRef : _metaRef);
                PushRaw(l, bound);
                _state.Call(1, 1);
            }
            _state.SetField(mt, name);
        }
        PushRaw(l, new LuaBound(LuaFunctions.CollectPointer, null, 0));
        _state.SetField(mt, "__gc");
        _state.PushString(LuaNames.Of(type));
        _state.SetField(mt, "__name");
        var cls = new LuaClass(type, _classList.Count, _state.Ref(LuaRegistry.Index));
        NoteGenerated(cls, builder);
        _classes[type] = cls;
        _classList.Add(cls);

        // The class table: static methods and constants as plain fields, the rest through its metatable.
        _state.NewTable();
        var table = LuaApi.lua_absindex(l, -1);
        foreach (var (name, bound) in builder.StaticMethods)
        {
            PushWrapped(l, bound);
            _state.SetField(table, name);
        }
        foreach (var (name, value) in builder.Constants)
        {
            Push(l, value);
            _state.SetField(table, name);
        }
        LuaApi.lua_pushlightuserdata(l, TypeKey);
        LuaApi.lua_pushinteger(l, cls.Id);
        LuaApi.lua_rawset(l, table);
        _state.NewTable();
        var classMt = LuaApi.lua_absindex(l, -1);
        if (_native)
        {
            LuaApi.lua_pushlightuserdata(l, _selfPointer);
            PushTable(l, builder.StaticGetters, wrap: false);
            PushSlot(l, builder.StaticOtherGet!.Value);
            LuaApi.lua_pushcclosure(l, LuaNativeShim.ClassIndex, 3);
            _state.SetField(classMt, "__index");
            LuaApi.lua_pushlightuserdata(l, _selfPointer);
            PushTable(l, builder.StaticSetters, wrap: false);
            PushSlot(l, builder.StaticOtherSet!.Value);
            LuaApi.lua_pushcclosure(l, LuaNativeShim.ClassNewIndex, 3);
            _state.SetField(classMt, "__newindex");
            if (builder.ConstructorFunction is { } ctor)
            {
                LuaApi.lua_pushlightuserdata(l, _selfPointer);
                PushSlot(l, ctor);
                LuaApi.lua_pushcclosure(l, LuaNativeShim.Construct, 2);
                _state.SetField(classMt, "__call");
            }
        }
        else
        {
            _state.RawGetInteger(LuaRegistry.Index, _classRef);
            LuaApi.lua_pushvalue(l, classMt);
            PushTable(l, builder.StaticGetters, wrap: false);
            PushTable(l, builder.StaticSetters, wrap: false);
            PushRaw(l, builder.StaticOtherGet!.Value);
            PushRaw(l, builder.StaticOtherSet!.Value);
            if (builder.ConstructorFunction is { } ctor) PushRaw(l, ctor);
            else LuaApi.lua_pushnil(l);
            _state.Call(6, 0);
        }
        _state.PushString(LuaNames.Of(type));
        _state.SetField(classMt, "__name");
        _state.SetMetaTable(table);
        cls.TableRef = _state.Ref(LuaRegistry.Index);
        LuaApi.lua_settop(l, top);
        return cls;
    }

    private static void NoteGenerated(LuaClass cls, LuaClassBuilder builder)
    {
        foreach (var table in new[] { builder.Methods, builder.Getters, builder.Setters, builder.StaticMethods, builder.StaticGetters, builder.StaticSetters, builder.Metamethods })
            foreach (var (name, bound) in table)
                if (bound.Member is null) cls.Generated.Add(name);
        if (builder.ConstructorFunction is { Member: null }) cls.Generated.Add("new");
    }

    /// <summary>The members of a type this environment calls through generated VM functions ("new": the constructor).</summary>
    public IReadOnlyCollection<string> GeneratedMembers(Type type) => ClassOf(type).Generated;

    private void PushTable(IntPtr l, Dictionary<string, LuaBound> members, bool wrap)
    {
        _state.CreateTable(0, members.Count);
        foreach (var (name, bound) in members)
        {
            if (wrap) PushWrapped(l, bound);
            else PushSlot(l, bound);
            _state.SetField(-2, name);
        }
    }

    private void PushRaw(IntPtr l, LuaBound bound)
    {
        LuaApi.lua_pushlightuserdata(l, GCHandle.ToIntPtr(_self));
        var upvalues = 1;
        if (bound.Member is { } member)
        {
            LuaApi.lua_pushinteger(l, _members.Count);
            _members.Add(member);
            upvalues = 2;
        }
        LuaApi.lua_pushcclosure(l, bound.Function, upvalues);
    }

    /// <summary>
    /// The native index's one table of an instance's names: a method as its function, a generated
    /// getter as its bare address, a reflection-path getter as true (its closure is in a table of its
    /// own, as a function here is a method). A method wins over a getter of the same name.
    /// </summary>
    private void PushMembers(IntPtr l, LuaClassBuilder builder)
    {
        _state.CreateTable(0, builder.Methods.Count + builder.Getters.Count);
        foreach (var (name, bound) in builder.Getters)
        {
            if (bound.Member is null) LuaApi.lua_pushlightuserdata(l, bound.Function);
            else LuaApi.PushBoolean(l, true);
            _state.SetField(-2, name);
        }
        foreach (var (name, bound) in builder.Methods)
        {
            PushWrapped(l, bound);
            _state.SetField(-2, name);
        }
    }

    /// <summary>
    /// A getter's, setter's or constructor's entry in the native trampolines' tables: a generated
    /// function as its bare address (called in place; it needs only the environment, which the
    /// trampoline's closure carries), a reflection-path member as its closure.
    /// </summary>
    private void PushSlot(IntPtr l, LuaBound bound)
    {
        if (_native && bound.Member is null) LuaApi.lua_pushlightuserdata(l, bound.Function);
        else PushRaw(l, bound);
    }

    /// <summary>Pushes a VM function inside the wrapper that raises its failures at the script's line.</summary>
    internal void PushWrapped(IntPtr l, LuaBound bound)
    {
        if (_native)
        {
            PushTrampoline(l, bound, LuaNativeShim.CallTrampoline(bound.Function, bound.Results));
            return;
        }
        _state.RawGetInteger(LuaRegistry.Index, bound.Results switch { 0 => _wrap0Ref, 1 => _wrap1Ref, _ => _wrapNRef });
        PushRaw(l, bound);
        _state.Call(1, 1);
    }

    /// <summary>A native trampoline around the function: upvalues the environment, the member (or nil) and the function.</summary>
    private void PushTrampoline(IntPtr l, LuaBound bound, IntPtr trampoline)
    {
        LuaApi.lua_pushlightuserdata(l, _selfPointer);
        if (bound.Member is { } member)
        {
            LuaApi.lua_pushinteger(l, _members.Count);
            _members.Add(member);
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }
        LuaApi.lua_pushlightuserdata(l, bound.Function);
        LuaApi.lua_pushcclosure(l, trampoline, 3);
    }

    /// <summary>Pushes the message handler that adds the call chain to an error (see <see cref="LuaRuntimeOptions.CallbackTraceback"/>).</summary>
    internal void PushTraceback(IntPtr l) => LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _tracebackRef);

    private int FieldRef(string name)
    {
        _state.GetField(-1, name);
        return _state.Ref(LuaRegistry.Index);
    }

    /// <summary>Runs a full collection of the VM (its finalizers free the handles of dropped userdata).</summary>
    public void Collect() => _state.GarbageCollector(LuaGC.Collect, 0);

    /// <summary>Registry references the binding holds, for leak checks: every slot of the registry's array part in use.</summary>
    public int RegistryReferences()
    {
        var l = Handle;
        LuaApi.lua_pushvalue(l, LuaApi.RegistryIndex);
        var count = 0;
        LuaApi.lua_pushnil(l);
        while (_state.Next(-2))
        {
            // A freed reference's slot holds the next free one, a number.
            if (_state.IsInteger(-2) && _state.Type(-1) != LuaType.Number) count++;
            LuaApi.Pop(l, 1);
        }
        LuaApi.Pop(l, 1);
        return count;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Callbacks.ReleaseAll();
        _state.Close();
        Objects.Clear();
        _members.Clear();
        _classes.Clear();
        _classList.Clear();
        _lastType = null;
        _lastClass = null;
        _self.Free();
        if (_stateKey != NoKey)
            lock (StateKeys) StateKeys.Remove(_stateKey);
        if (_last == this) _last = null;
    }
}

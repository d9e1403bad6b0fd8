using System.Reflection;
using KeraLua;
using Moonshell.Lua;
using Moonshell.Lua.Values;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// What the shell adds to an environment of the binding: the options the shell's classes need
/// (lower-camel names of engine members, GetType kept from the scripts, the call chain with callback
/// errors, unknown reads warned about) and the <c>luanet</c> table scripts know (import of a type by
/// its full name, enums by name or number, the namespace lookup), which <see cref="LuaSandbox"/>
/// narrows for the game's scripts. Its .NET functions never raise: a failure is given back and
/// raised by the Lua side.
/// </summary>
internal sealed class LuaOwnNet
{
    // Distinct unknown names reported at most; a script that reads made-up keys in a loop should not fill the log.
    private const int MaxReported = 256;

    private const string Chunk = """
        local G, import, toEnum, ctype, loadAssembly = ...
        local type, getmetatable, setmetatable, error, pcall, rawget, rawset = type, getmetatable, setmetatable, error, pcall, rawget, rawset
        local function unavailable(what) return function() error(what .. ' is not available on this binding', 2) end end
        local luanet = { ['.fqn'] = false }
        luanet.import_type = function(name)
          if type(name) ~= 'string' then error('luanet.import_type takes the full name of a type', 2) end
          return import(name)
        end
        luanet.load_assembly = function(name)
          if type(name) ~= 'string' then error('luanet.load_assembly takes the name of an assembly', 2) end
          local problem = loadAssembly(name)
          if problem ~= nil then error(problem, 2) end
        end
        luanet.ctype = function(class) return ctype(class) end
        luanet.enum = function(class, value)
          local result, problem = toEnum(class, value)
          if problem ~= nil then return nil, problem end
          return result
        end
        luanet.type = type
        luanet.getmetatable = getmetatable
        luanet.error = error
        luanet.get_object_member = function(o, k)
          local ok, value = pcall(function() return o[k] end)
          if ok then return value, false end
          return nil, value
        end
        local function member(o, k) return o[k] end
        luanet.get_method_bysig = function(target, name)
          -- A failed lookup is raised at the caller's line, not this chunk's.
          local ok, method = pcall(member, target, name)
          if not ok then error((tostring(method):gsub('^luanet:%d+: ', '')), 2) end
          if method == nil or type(target) == 'table' then return method end
          return function(...) return method(target, ...) end
        end
        luanet.get_constructor_bysig = function(class)
          if ctype(class) == nil then error('luanet.get_constructor_bysig takes a class', 2) end
          return function(...) return class(...) end
        end
        luanet.make_object = unavailable('luanet.make_object')
        luanet.free_object = unavailable('luanet.free_object')
        local space = {}
        function space:__index(name)
          local full = rawget(self, '.fqn')
          full = (full and full .. '.' or '') .. name
          local found = import(full)
          if found == nil then found = setmetatable({ ['.fqn'] = full }, space) end
          rawset(self, name, found)
          return found
        end
        G.luanet = setmetatable(luanet, space)
        """;

    private const string RaisingChunk = """
        local search, error = ...
        return function(name)
          local result, failed = search(name)
          if failed == true then error(result, 0) end
          return result, failed
        end
        """;

    private readonly HashSet<(Type, string)> _reported = new();
    private readonly KeraLua.LuaFunction _import;
    private readonly KeraLua.LuaFunction _enum;
    private readonly KeraLua.LuaFunction _ctype;
    private readonly KeraLua.LuaFunction _loadAssembly;
    private LuaRuntime _runtime = null!;

    public LuaOwnNet()
    {
        _import = Import;
        _enum = ToEnum;
        _ctype = CType;
        _loadAssembly = LoadAssembly;
    }

    /// <summary>The own binding's options for the shell's classes; without <paramref name="generated"/> every member goes through the reflection path.</summary>
    public LuaRuntimeOptions RuntimeOptions(bool generated = true) => new()
    {
        Generated = generated,
        InstanceAliases = LuaMemberAliases.Instance,
        StaticAliases = LuaMemberAliases.Static,
        Hidden = static (_, name) => name == "GetType",
        // A failing callback throws to its caller, which reports it (LuaErrors) or hands it to the script that called it.
        CallbackTraceback = true,
        UnknownMember = WarnUnknown,
    };

    /// <summary>Puts the luanet table in the environment made with <see cref="RuntimeOptions"/>; the object must live as long as the environment.</summary>
    public void Install(LuaRuntime runtime)
    {
        _runtime = runtime;
        var state = runtime.State;
        var top = state.GetTop();
        if (state.LoadString(Chunk, "=luanet") != LuaStatus.OK)
            throw new InvalidOperationException("the luanet table does not compile: " + state.ToString(-1, false));
        state.PushGlobalTable();
        state.PushCFunction(_import);
        state.PushCFunction(_enum);
        state.PushCFunction(_ctype);
        state.PushCFunction(_loadAssembly);
        if (state.PCall(5, 0, 0) != LuaStatus.OK)
        {
            var problem = state.ToString(-1, false);
            state.SetTop(top);
            throw new InvalidOperationException("the luanet table could not be set up: " + problem);
        }
        state.SetTop(top);
    }

    /// <summary>Makes the type a global of that name; false (nothing changed) when its class cannot be made.</summary>
    public bool TryExpose(Type type, string name)
    {
        var state = _runtime.State;
        var top = state.GetTop();
        try
        {
            _runtime.PushClassTable(state.Handle, type);
            state.SetGlobal(name);
            return true;
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
            state.SetTop(top);
            return false;
        }
    }

    /// <summary>The script value at the index as a .NET value (tables and functions other than class tables as null).</summary>
    public object? ValueAt(int index) => LuaConvert.ToClr(_runtime, _runtime.Handle, index);

    /// <summary>
    /// Pushes a VM function inside a Lua function that raises its failures: the function gives
    /// (message, true) for an error (see <see cref="Fail"/>), which the Lua side raises as it stands.
    /// </summary>
    public static void PushRaising(KeraLua.Lua state, KeraLua.LuaFunction function)
    {
        if (state.LoadString(RaisingChunk, "=raise") != LuaStatus.OK)
            throw new InvalidOperationException("the raising wrapper does not compile: " + state.ToString(-1, false));
        state.PushCFunction(function);
        state.GetGlobal("error");
        state.Call(2, 1);
    }

    /// <summary>Gives the error message on top of the stack to the wrapper of <see cref="PushRaising"/> to raise.</summary>
    public static int Fail(KeraLua.Lua state)
    {
        state.PushBoolean(true);
        return 2;
    }

    private int Import(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        var name = state.Type(1) == LuaType.String ? state.ToString(1, false) : null;
        var type = name is null ? null : FindType(name);
        if (type is null)
        {
            state.PushNil();
            return 1;
        }
        try
        {
            _runtime.PushClassTable(l, type);
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
            state.PushNil();
        }
        return 1;
    }

    private int ToEnum(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        var type = TypeArgument(l, 1);
        if (type is not { IsEnum: true })
        {
            state.PushNil();
            state.PushString("luanet.enum takes an enumeration and a name or a number");
            return 2;
        }
        try
        {
            object value = state.IsInteger(2)
                ? Enum.ToObject(type, state.ToInteger(2))
                : Enum.Parse(type, state.ToString(2, false) ?? "", ignoreCase: false);
            _runtime.Push(l, value);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            state.PushNil();
            state.PushString(e.Message);
            return 2;
        }
    }

    private int CType(IntPtr l)
    {
        var type = TypeArgument(l, 1);
        if (type is null) KeraLua.Lua.FromIntPtr(l).PushNil();
        else _runtime.PushObject(l, type);
        return 1;
    }

    // Loads the assembly so its types can be imported; nothing, or the reason it cannot be loaded.
    private static int LoadAssembly(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        var name = state.ToString(1, false) ?? "";
        try
        {
            Assembly.Load(new AssemblyName(name));
            state.PushNil();
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or ArgumentException)
        {
            state.PushString($"assembly '{name}' could not be loaded: {e.Message}");
        }
        return 1;
    }

    private Type? TypeArgument(IntPtr l, int index) =>
        _runtime.TryType(l, index, out var type) ? type : null;

    private static Type? FindType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            try
            {
                if (assembly.GetType(fullName, throwOnError: false) is { } found) return found;
            }
            catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException)
            {
            }
        }
        return null;
    }

    private void WarnUnknown(Type type, string name)
    {
        if (_reported.Count > MaxReported || !_reported.Add((type, name)) || Exists(type, name)) return;
        // The script is two levels up: this read's VM function, the object's index function.
        var state = _runtime.State;
        state.Where(2);
        var where = state.ToString(-1, false)?.TrimEnd(' ', ':');
        state.Pop(1);
        EngineDebug.LogWarning($"Lua: {type.Name} has no member '{name}'" +
                               (string.IsNullOrEmpty(where) ? "" : $" (read at {where})") + "; it reads as nil");
        if (_reported.Count == MaxReported) EngineDebug.LogWarning("Lua: further reads of unknown members are not reported");
    }

    // A dictionary's keys read the same way as members: a missing key is not a misspelling.
    private static bool Exists(Type type, string name)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var index = p.GetIndexParameters();
            if (index.Length == 1 && index[0].ParameterType.IsAssignableFrom(typeof(string))) return true;
        }
        return false;
    }
}

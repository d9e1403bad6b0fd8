/*
 * Binds the C functions of the Lua 5.4 library by P/Invoke, so that .NET code can work on a
 * state's stack directly: push a function and its arguments, call, then read and pop what comes
 * back. The class keeps no state of its own; the pointer l comes in with each call, and the stack
 * behind it carries values from one call to the next. Small helpers turn C conventions, such as 0
 * and 1 for truth values, into .NET ones. Stack room, valid indices and balanced pops are up to
 * the caller.
 */
using System.Runtime.InteropServices;

namespace Moonshell.Lua.Native;

/// <summary>
/// The VM's C functions the binding calls on every member call. The ones marked without the
/// runtime's transition into native code neither allocate nor run Lua code (so no collection step can
/// call back into .NET from them): a few instructions each, where the transition would cost more than
/// the work. Everything that may allocate keeps the ordinary transition.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// LuaNativeShim loads the same name through this assembly to give its C code the same VM, so
    /// the two must change together.
    /// </summary>
    private const string Library = "lua54";

    /// <summary>
    /// Lua 5.4 derives this from its stack limit: -1000000 - 1000. A library built with another
    /// limit needs another value here.
    /// </summary>
    public const int RegistryIndex = -1001000;
    /// <summary>
    /// Reported for an index that holds no value at all, unlike a slot that holds nil.
    /// </summary>
    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    /// <summary>
    /// Upvalues count from 1, downwards from the registry's index: UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr l);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr l, int index, IntPtr isNumber);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr l, int index, IntPtr isNumber);

    /// <summary>
    /// Gives 0 for nil, false and an index without a value; the number 0 and the empty string count
    /// as true.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr l, int index);

    /// <summary>
    /// Pushes do not grow the stack: a C function starts with 20 free slots, and beyond those
    /// lua_checkstack has to come first.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr l, long value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr l, double value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr l, int value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr l, IntPtr p);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr l, int index);

    /// <summary>
    /// Pushes t[n] and returns its type. The access is raw: a metamethod here would run Lua code
    /// under the suppressed transition.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr l, int index, long n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgetp(IntPtr l, int index, IntPtr p);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr l, int a, int b);

    /// <summary>
    /// Pushes nothing when it returns 0, so the caller pops only after a nonzero result.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr l, int index);

    /// <summary>
    /// Gives an index that stays right after further pushes: with three values on the stack, -1
    /// becomes 3. Pseudo-indices come back unchanged.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr l, int index);

    // Ordinary transitions from here on: these may allocate, and an allocation may run a collection step.

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(IntPtr l, int index);

    /// <summary>
    /// A number is turned into a string in its own slot, which confuses a table traversal if the
    /// slot holds the key. The bytes belong to the VM, so copy them before the value is popped; the
    /// length counts bytes, embedded zeros included.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_tolstring(IntPtr l, int index, out nuint length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_pushlstring(IntPtr l, byte* s, nuint length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr l, IntPtr function, int upvalues);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newuserdatauv(IntPtr l, nuint size, int userValues);

    /// <summary>
    /// Pops the metatable. Its __gc field must be set by then, or the userdata is not marked for
    /// finalization.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr l, int index, long n);

    /// <summary>
    /// Expects the key below the value on top of the stack and pops both.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawget(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr l, int arrayItems, int hashItems);

    /// <summary>
    /// Rotates the slots from index up to the top: with a, b, c on the stack, index 1 and n 1 give
    /// c, a, b.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rotate(IntPtr l, int index, int n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr l, int n);

    /// <summary>
    /// The function and its arguments are removed whatever happens. Status 0 leaves the results
    /// asked for, any other status one error value, which the caller has to pop.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr l, int arguments, int results, int handler, IntPtr context, IntPtr continuation);

    /// <summary>
    /// Pops the value on top and returns its key in the table; nil is not stored and gives -1.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr l, int table);

    /// <summary>
    /// The key may be handed out again by a later luaL_ref, so the reference must not be used after
    /// this.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr l, int table, int reference);

    /// <summary>
    /// Negative tops count from the end: popping 1 sets the top to -2, and popping 0 sets it to -1,
    /// which changes nothing.
    /// </summary>
    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    /// <summary>
    /// Tests how the number is stored, not its value: 3 passes, while 3.0 and the string "3" do
    /// not.
    /// </summary>
    public static bool IsInteger(IntPtr l, int index) => lua_isinteger(l, index) != 0;

    /// <summary>
    /// A failed conversion also gives 0, so check the type first where that matters: 3.0 and "3"
    /// give 3, but 3.5 gives 0.
    /// </summary>
    public static long ToInteger(IntPtr l, int index) => lua_tointegerx(l, index, IntPtr.Zero);

    public static double ToNumber(IntPtr l, int index) => lua_tonumberx(l, index, IntPtr.Zero);

    public static void PushBoolean(IntPtr l, bool value) => lua_pushboolean(l, value ? 1 : 0);

    /// <summary>Pushes a C function as a closure over the given upvalues already on the stack.</summary>
    public static void PushFunction(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues = 0) =>
        lua_pushcclosure(l, (IntPtr)function, upvalues);
}

using System.Reflection;
using System.Runtime.InteropServices;
using Moonshell.Lua.Callbacks;
using Moonshell.Lua.Native;
using Moonshell.Lua.Values;

namespace Moonshell.Lua.Calls;

/// <summary>
/// How a .NET function registered in the VM reports a failure: it never raises a Lua error itself; it
/// returns the failure marker and the message, and the Lua wrapper around it raises that at the
/// script's line (<see cref="LuaPrelude"/>).
/// </summary>
public static class LuaCall
{
    /// <summary>The light userdata a failure's first result is; an address nothing else uses.</summary>
    public static readonly IntPtr FailMarker = Marshal.AllocHGlobal(1);

    public static int Fail(IntPtr l, string message)
    {
        LuaApi.lua_settop(l, 0);
        LuaApi.lua_pushlightuserdata(l, FailMarker);
        LuaValue.PushString(l, message);
        return 2;
    }

    /// <summary>An exception of the called member, unwrapped from reflection's wrapper.</summary>
    public static int Fail(IntPtr l, Exception exception, string member)
    {
        exception = Unwrapped(exception);
        if (exception is LuaScriptException failure) LuaCallback.PassedOn(failure);
        return Fail(l, ExceptionText(exception, member));
    }

    private static Exception Unwrapped(Exception exception)
    {
        while (exception is TargetInvocationException { InnerException: { } inner }) exception = inner;
        return exception;
    }

    public static string ExceptionText(Exception exception, string member)
    {
        exception = Unwrapped(exception);
        return "A .NET exception occurred in user-code: " + member + ": " + exception.GetType().Name + ": " + exception.Message;
    }

    /// <summary>Arguments that fit no overload of the member.</summary>
    public static int InvalidArguments(IntPtr l, string member) =>
        Fail(l, LuaArgumentRange.Reason(l, member) is { } reason ? InvalidArgumentsText(member) + " (" + reason + ")" : InvalidArgumentsText(member));

    public static string InvalidArgumentsText(string member) => "Invalid arguments to method: " + member;

    /// <summary>An instance member reached without its object (<c>obj.Method(x)</c> for <c>obj:Method(x)</c>).</summary>
    public static int NoTarget(IntPtr l, string member) => Fail(l, NoTargetText(member));

    public static string NoTargetText(string member) => "instance method '" + member + "' requires a non null target object";

    /// <summary>A value of the wrong kind assigned to a field or property.</summary>
    public static int BadAssignment(LuaRuntime runtime, IntPtr l, int index, string member, Type expected) =>
        Fail(l, BadAssignmentText(LuaValue.Describe(runtime, l, index), member, expected));

    public static string BadAssignmentText(string got, string member, Type expected) =>
        "cannot assign " + (got == "nil" ? "nil" : "a " + got) + " to " + member + " (" + ExpectedName(expected) + " expected)";

    // The .NET name as scripts have always read it here: "Int32?", "Action`1", "Int32[]".
    private static string ExpectedName(Type type) =>
        Nullable.GetUnderlyingType(type) is { } underlying ? underlying.Name + "?" : type.Name;
}

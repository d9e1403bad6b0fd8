namespace Moonshell;

/// <summary>
/// Calls a callback a script handed over. A script error is logged and goes no further, so it never
/// reaches the frame loop and does not keep the next callback from its call.
/// </summary>
internal static class ScriptCallback
{
    public static void Call(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public static void Call<T1, T2>(Action<T1, T2>? action, T1 a, T2 b)
    {
        if (action is null) return;
        try
        {
            action(a, b);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

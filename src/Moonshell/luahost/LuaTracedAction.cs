namespace Moonshell;

/// <summary>A script function called as a delegate of 0 arguments and no result, its failures reported with their call chain.</summary>
public sealed class LuaTracedAction : LuaTracedDelegate
{
    public void CallFunction()
    {
        if (!Begin(0, out var lua, out var top)) return;
        Invoke(lua, top, 0);
    }
}

/// <summary>A script function called as a delegate of 1 argument and no result, its failures reported with their call chain.</summary>
public sealed class LuaTracedAction<T1> : LuaTracedDelegate
{
    public void CallFunction(T1 a1)
    {
        if (!Begin(1, out var lua, out var top)) return;
        Push(lua, a1);
        Invoke(lua, top, 1);
    }
}

/// <summary>A script function called as a delegate of 2 arguments and no result, its failures reported with their call chain.</summary>
public sealed class LuaTracedAction<T1, T2> : LuaTracedDelegate
{
    public void CallFunction(T1 a1, T2 a2)
    {
        if (!Begin(2, out var lua, out var top)) return;
        Push(lua, a1);
        Push(lua, a2);
        Invoke(lua, top, 2);
    }
}

/// <summary>A script function called as a delegate of 3 arguments and no result, its failures reported with their call chain.</summary>
public sealed class LuaTracedAction<T1, T2, T3> : LuaTracedDelegate
{
    public void CallFunction(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(3, out var lua, out var top)) return;
        Push(lua, a1);
        Push(lua, a2);
        Push(lua, a3);
        Invoke(lua, top, 3);
    }
}

/// <summary>A script function called as a delegate of 4 arguments and no result, its failures reported with their call chain.</summary>
public sealed class LuaTracedAction<T1, T2, T3, T4> : LuaTracedDelegate
{
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(4, out var lua, out var top)) return;
        Push(lua, a1);
        Push(lua, a2);
        Push(lua, a3);
        Push(lua, a4);
        Invoke(lua, top, 4);
    }
}

/// <summary>A script function called as a delegate of 5 arguments and no result, its failures reported with their call chain.</summary>
public sealed class LuaTracedAction<T1, T2, T3, T4, T5> : LuaTracedDelegate
{
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(5, out var lua, out var top)) return;
        Push(lua, a1);
        Push(lua, a2);
        Push(lua, a3);
        Push(lua, a4);
        Push(lua, a5);
        Invoke(lua, top, 5);
    }
}

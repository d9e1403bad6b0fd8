using KeraLua;

namespace Moonshell;

/// <summary>
/// A script function held in the Lua registry and called straight through the VM's stack, so the
/// per-frame calls box nothing and allocate nothing. An error raised by the script is reported with
/// its call chain (<see cref="LuaTraceback"/>, <see cref="LuaErrors"/>); the caller goes on.
/// </summary>
public sealed class LuaFunctionRef
{
    private readonly KeraLua.Lua _state;
    private readonly int _ref;
    private readonly string _name;
    private readonly LuaWatchdog? _watchdog;

    internal LuaFunctionRef(KeraLua.Lua state, int reference, string name, LuaWatchdog? watchdog = null)
    {
        _state = state;
        _ref = reference;
        _name = name;
        _watchdog = watchdog;
    }

    public string Name => _name;

    public void Call()
    {
        if (!Push()) return;
        Finish(Run(0));
    }

    public void Call(float a, float b, float c)
    {
        if (!Push()) return;
        _state.PushNumber(a);
        _state.PushNumber(b);
        _state.PushNumber(c);
        Finish(Run(3));
    }

    /// <summary>Bytes reach the script as a Lua string (one copy, no per-byte marshalling).</summary>
    public void Call(byte[] bytes, byte type)
    {
        if (!Push()) return;
        _state.PushBuffer(bytes);
        _state.PushInteger(type);
        Finish(Run(2));
    }

    public void Call(string text)
    {
        if (!Push()) return;
        _state.PushString(text);
        Finish(Run(1));
    }

    public void Call(bool flag)
    {
        if (!Push()) return;
        _state.PushBoolean(flag);
        Finish(Run(1));
    }

    public void Call(string a, string b, string c, string d, int type)
    {
        if (!Push()) return;
        _state.PushString(a);
        _state.PushString(b);
        _state.PushString(c);
        _state.PushString(d);
        _state.PushInteger(type);
        Finish(Run(5));
    }

    internal void Release() => _state.Unref(LuaRegistry.Index, _ref);

    // The message handler goes below the function; it stays there until Finish.
    private bool Push()
    {
        LuaTraceback.Push(_state);
        if (_state.RawGetInteger(LuaRegistry.Index, _ref) == LuaType.Function) return true;
        _state.Pop(2);
        return false;
    }

    private LuaStatus Run(int arguments)
    {
        if (_watchdog is null) return _state.PCall(arguments, 0, -(arguments + 2));
        using var call = _watchdog.Enter();
        var status = _state.PCall(arguments, 0, -(arguments + 2));
        // The interrupted call's error value is whatever its frame held; say what happened instead.
        if (status != LuaStatus.OK && _watchdog.Fired)
        {
            _state.Pop(1);
            _state.PushString(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "interrupted: the call ran longer than {0:0.###} s", _watchdog.Limit.TotalSeconds));
        }
        return status;
    }

    private void Finish(LuaStatus status)
    {
        if (status == LuaStatus.OK)
        {
            _state.Pop(1);
            return;
        }
        var message = _state.ToString(-1) ?? "unknown error";
        _state.Pop(2);
        LuaErrors.Report(_name, message);
    }
}

using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonshell;

/// <summary>
/// Interrupts a call from the shell into the scripts (a frame's Update, FirstInit, a server message…)
/// that runs longer than its limit, so an endless loop in a script cannot hang the client. An
/// instruction-count hook looks at the clock every few thousand VM instructions; once the call's
/// deadline has passed it swaps itself for the VM's own error function, so the next instruction
/// raises a Lua error inside the VM (never across .NET frames) and keeps raising it until the
/// shell's protected call has unwound. Calls nest: only the outermost one has a deadline.
/// </summary>
public sealed unsafe class LuaWatchdog
{
    /// <summary>VM instructions between two looks at the clock.</summary>
    public const int CheckInterval = 10_000;

    private const int MaskCount = 1 << 3;

    [ThreadStatic] private static LuaWatchdog? _active;

    private static readonly IntPtr RaiseFromHook = ResolveRaise();

    private readonly IntPtr _mainState;
    private readonly long _limitTicks;
    private long _deadline;
    private int _depth;
    private LuaWatchdog? _outer;
    private bool _fired;

    private LuaWatchdog(IntPtr mainState, TimeSpan limit)
    {
        _mainState = mainState;
        _limitTicks = (long)(limit.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>The limit of one call.</summary>
    public TimeSpan Limit => TimeSpan.FromSeconds(_limitTicks / (double)Stopwatch.Frequency);

    /// <summary>How many calls were interrupted.</summary>
    public int Interrupted { get; private set; }

    /// <summary>Installs the hook on the state (its coroutines inherit it); null when the VM library lacks what it needs.</summary>
    public static LuaWatchdog? Install(IntPtr mainState, TimeSpan limit)
    {
        if (limit <= TimeSpan.Zero || RaiseFromHook == IntPtr.Zero) return null;
        var dog = new LuaWatchdog(mainState, limit);
        dog.Arm();
        return dog;
    }

    /// <summary>Starts a call from the shell; the scope's end stops it. Cheap: two field writes and a clock read.</summary>
    public Scope Enter()
    {
        if (_depth++ == 0)
        {
            _outer = _active;
            _active = this;
            _fired = false;
            _deadline = Stopwatch.GetTimestamp() + _limitTicks;
        }
        return new Scope(this);
    }

    /// <summary>True while the current call has been interrupted (the caller's error is the watchdog's).</summary>
    public bool Fired => _fired;

    private void Exit()
    {
        if (--_depth > 0) return;
        _active = _outer;
        _outer = null;
        if (_fired) Arm();
    }

    private void Arm() => lua_sethook(_mainState, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&OnCount, MaskCount, CheckInterval);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCount(IntPtr l, IntPtr debug)
    {
        var dog = _active;
        if (dog is null || dog._fired || Stopwatch.GetTimestamp() < dog._deadline) return;
        dog._fired = true;
        dog.Interrupted++;
        // From the next instruction on the VM raises an error itself, in every frame, until the
        // shell's call is unwound; then the count hook is put back.
        lua_sethook(l, RaiseFromHook, MaskCount, 1);
    }

    private static IntPtr ResolveRaise()
    {
        try
        {
            // The VM's error function, called as a hook (state, record): it raises the value on top
            // of the interrupted frame's registers, which the VM keeps alive, and ignores the record.
            if (NativeLibrary.TryLoad("lua54", typeof(LuaWatchdog).Assembly, null, out var library)
                && NativeLibrary.TryGetExport(library, "lua_error", out var raise)) return raise;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
        }
        Moonshell.Engine.Debug.LogWarning("the Lua library has no lua_error export: script calls run without a time limit");
        return IntPtr.Zero;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(IntPtr l, IntPtr hook, int mask, int count);

    /// <summary>One call from the shell; disposing it ends the call.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly LuaWatchdog? _dog;

        internal Scope(LuaWatchdog dog) => _dog = dog;

        public void Dispose() => _dog?.Exit();
    }
}

using Moonshell.Lua.Native;

namespace Moonshell.Lua.Callbacks;

/// <summary>
/// The script functions an environment handed out as delegates: one delegate per function and
/// delegate type (so a script can remove what it added), released when removed from the event it was
/// added to, and all of them when the environment closes.
/// </summary>
public sealed class LuaCallbacks
{
    private readonly LuaRuntime _runtime;
    private readonly Dictionary<(IntPtr, Type), LuaCallback> _byFunction = new();
    private readonly Dictionary<Delegate, LuaCallback> _byDelegate = new(ReferenceEqualityComparer.Instance);

    internal LuaCallbacks(LuaRuntime runtime) => _runtime = runtime;

    /// <summary>Script functions held now.</summary>
    public int Count => _byFunction.Count;

    /// <summary>The delegate for the Lua function at the index (made and held on first use).</summary>
    internal Delegate Get(IntPtr l, int index, Type type, bool forEvent = false)
    {
        var key = (LuaApi.lua_topointer(l, index), type);
        if (!_byFunction.TryGetValue(key, out var callback))
        {
            LuaApi.lua_pushvalue(l, index);
            var reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
            callback = new LuaCallback(_runtime, reference, key.Item1, type);
            callback.Delegate = LuaDelegateFactory.Create(type, callback);
            _byFunction[key] = callback;
            _byDelegate[callback.Delegate] = callback;
        }
        if (forEvent) callback.EventUses++;
        else callback.Pinned = true;
        return callback.Delegate;
    }

    /// <summary>The delegate already made for the Lua function at the index, if any.</summary>
    internal Delegate? Find(IntPtr l, int index, Type type) =>
        _byFunction.TryGetValue((LuaApi.lua_topointer(l, index), type), out var callback) ? callback.Delegate : null;

    /// <summary>Pushes the script function a delegate of this environment stands for.</summary>
    internal bool TryPushFunction(IntPtr l, Delegate d)
    {
        if (!_byDelegate.TryGetValue(d, out var callback) || callback.IsReleased) return false;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, callback.Reference);
        return true;
    }

    internal bool TryFind(Delegate d, out LuaCallback? callback) => _byDelegate.TryGetValue(d, out callback);

    /// <summary>An event let go of the delegate: the function is released once no event and no other holder has it.</summary>
    internal void Removed(Delegate d)
    {
        if (!_byDelegate.TryGetValue(d, out var callback)) return;
        if (callback.EventUses > 0) callback.EventUses--;
        if (callback.EventUses == 0 && !callback.Pinned) Release(callback);
    }

    /// <summary>Releases the script function behind a delegate now, whoever holds it.</summary>
    public bool Release(Delegate d)
    {
        if (!_byDelegate.TryGetValue(d, out var callback)) return false;
        Release(callback);
        return true;
    }

    private void Release(LuaCallback callback)
    {
        _byFunction.Remove((callback.Function, callback.DelegateType));
        _byDelegate.Remove(callback.Delegate);
        callback.Release();
    }

    internal void ReleaseAll()
    {
        foreach (var callback in _byDelegate.Values) callback.Release();
        _byFunction.Clear();
        _byDelegate.Clear();
    }
}

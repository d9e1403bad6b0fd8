namespace Moonshell;

/// <summary>Chaining helpers shared by the pointer handlers.</summary>
internal static class PointerCallbacks
{
    /// <summary>
    /// The chain without the last occurrence of the action; an empty chain stays empty. A script's
    /// function crosses over as the same delegate each time (one per function and delegate type), so
    /// a script can remove what it added by passing the same function.
    /// </summary>
    public static T? Remove<T>(T? chain, T? action) where T : Delegate
    {
        if (chain is null || action is null) return chain;
        return (T?)Delegate.Remove(chain, action);
    }
}

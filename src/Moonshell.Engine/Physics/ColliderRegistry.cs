namespace Moonshell.Engine;

/// <summary>Every collider attached in the world; destroyed ones are dropped as queries meet them.</summary>
internal sealed class ColliderRegistry
{
    public readonly List<Collider> Colliders = new();

    public static ColliderRegistry Current => WorldLocal<ColliderRegistry>.Get(static _ => new ColliderRegistry());
}

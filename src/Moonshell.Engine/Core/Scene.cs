namespace Moonshell.Engine;

/// <summary>A set of root objects in a stable order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, bool objectsCanBeActive = true)
    {
        Name = name;
        ObjectsCanBeActive = objectsCanBeActive;
    }

    public string Name { get; }

    /// <summary>False for the hidden store that holds loaded prefabs: they never run.</summary>
    internal bool ObjectsCanBeActive { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    /// <summary>Root objects in the order they were created or re-rooted.</summary>
    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        go.OwnerScene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        if (go.OwnerScene == this) go.OwnerScene = null;
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}

namespace Moonshell.Lua.Objects;

/// <summary>
/// The .NET objects a Lua environment holds, by index. A userdata holds the index; reference objects
/// map back to their current index so one object gives one userdata while Lua keeps it. An index is
/// freed when its userdata is collected (or when the environment closes).
/// </summary>
public sealed class ObjectHandles
{
    private object?[] _items = new object?[64];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    /// <summary>Objects held (for leak checks).</summary>
    public int Count { get; private set; }

    public bool TryGetId(object value, out int id) => _ids.TryGetValue(value, out id);

    /// <summary>Takes a new index for the object; a reference object is found by it from now on.</summary>
    public int Add(object value, bool keepIdentity)
    {
        var id = _free.Count > 0 ? _free.Pop() : _next++;
        if (id >= _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[id] = value;
        if (keepIdentity) _ids[value] = id;
        Count++;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)_items.Length ? _items[id] : null;

    public void Free(int id)
    {
        if ((uint)id >= (uint)_items.Length || _items[id] is not { } value) return;
        // A newer userdata of the same object may have taken another index already.
        if (_ids.TryGetValue(value, out var current) && current == id) _ids.Remove(value);
        _items[id] = null;
        _free.Push(id);
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _ids.Clear();
        _free.Clear();
        _next = 1;
        Count = 0;
    }
}

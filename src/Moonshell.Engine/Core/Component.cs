namespace Moonshell.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    /// <summary>Creation hook has run (it runs once, the first time the object is active).</summary>
    internal bool Awoken;

    internal virtual void AttachTo(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type? type) => GameObject.GetComponent(type);

    /// <summary>By the type's short or full name, as <see cref="GameObject.GetComponent(string)"/>.</summary>
    public Component? GetComponent(string typeName) => GameObject.GetComponent(typeName);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public Component[] GetComponents(Type? type) => GameObject.GetComponents(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public Component? GetComponentInChildren(Type? type, bool includeInactive = false) =>
        GameObject.GetComponentInChildren(type, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public Component[] GetComponentsInChildren(Type? type, bool includeInactive = false) =>
        GameObject.GetComponentsInChildren(type, includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public Component? GetComponentInParent(Type? type) => GameObject.GetComponentInParent(type);

    public bool SendMessage(string methodName, object? argument = null) => GameObject.SendMessage(methodName, argument);

    /// <summary>Called on the component when it becomes part of an active object for the first time.</summary>
    internal virtual void EngineAwake() { }

    internal virtual void EngineDestroy() { }
}

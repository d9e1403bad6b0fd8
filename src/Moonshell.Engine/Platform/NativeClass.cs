namespace Moonshell.Engine;

/// <summary>
/// An in-process stand-in for a platform class reached by name: static methods and static fields.
/// Tests and the desktop bridges register these to play the native side.
/// </summary>
public sealed class NativeClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public NativeClass(string name) => Name = name;

    public string Name { get; }

    public NativeClass Method(string name, Func<object?[], object?> body)
    {
        _methods[name] = body;
        return this;
    }

    public NativeClass Field(string name, object? value)
    {
        _fields[name] = value;
        return this;
    }

    internal bool TryCall(string method, object?[] args, out object? result)
    {
        if (_methods.TryGetValue(method, out var body))
        {
            result = body(args);
            return true;
        }
        result = null;
        return false;
    }

    internal bool TryGetField(string field, out object? value) => _fields.TryGetValue(field, out value);
}

/*
 * Keeps named values as boxed objects in one dictionary and hands them back through typed getters.
 * The Set overloads reduce every input to a double, bool, string or float[], with vectors and
 * quaternions flattened to arrays of two to four floats. A getter succeeds only when the stored
 * form matches, and then records the name in a second set that UnreadNames filters against. Do the
 * typed reads first and look at UnreadNames afterwards.
 */
using System.Numerics;

namespace Moonshell.Engine;

/// <summary>
/// The placement values of one serialized transform, by name ("localPosition", "localScale"…).
/// Values are numbers, booleans, texts or number arrays; the typed getters convert and remember what
/// was read, so a reader can tell which names no transform type understood.
/// </summary>
public sealed class TransformValues
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// A name enters only after a successful typed read, so a mismatch in type or length, or a call
    /// to GetRaw or Contains, leaves it unread. Setting a value again does not clear its mark.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _values.Keys;

    public int Count => _values.Count;

    /// <summary>Names that no getter has asked for yet.</summary>
    public IEnumerable<string> UnreadNames => _values.Keys.Where(k => !_read.Contains(k));

    public bool Contains(string name) => _values.ContainsKey(name);

    /// <summary>The raw value (double, bool, string or float[]), or null.</summary>
    public object? GetRaw(string name) => _values.GetValueOrDefault(name);

    /// <summary>
    /// Widened because TryGetFloat matches only a boxed double; a boxed float would fail its
    /// pattern.
    /// </summary>
    public void Set(string name, float value) => _values[name] = (double)value;
    public void Set(string name, double value) => _values[name] = value;
    public void Set(string name, bool value) => _values[name] = value;
    public void Set(string name, string value) => _values[name] = value;
    /// <summary>
    /// Stores the caller's array itself, so later changes to its elements show up in reads.
    /// </summary>
    public void Set(string name, float[] value) => _values[name] = value;
    public void Set(string name, Vector2 v) => _values[name] = new[] { v.X, v.Y };
    public void Set(string name, Vector3 v) => _values[name] = new[] { v.X, v.Y, v.Z };
    public void Set(string name, Vector4 v) => _values[name] = new[] { v.X, v.Y, v.Z, v.W };
    /// <summary>
    /// Has the same four-float form as a Vector4, so either getter can read it.
    /// </summary>
    public void Set(string name, Quaternion q) => _values[name] = new[] { q.X, q.Y, q.Z, q.W };

    public bool TryGetFloat(string name, out float value)
    {
        value = 0;
        if (!_values.TryGetValue(name, out var raw) || raw is not double d) return false;
        _read.Add(name);
        value = (float)d;
        return true;
    }

    public bool TryGetBool(string name, out bool value)
    {
        value = false;
        if (!_values.TryGetValue(name, out var raw) || raw is not bool b) return false;
        _read.Add(name);
        value = b;
        return true;
    }

    public bool TryGetString(string name, out string value)
    {
        value = "";
        if (!_values.TryGetValue(name, out var raw) || raw is not string s) return false;
        _read.Add(name);
        value = s;
        return true;
    }

    public bool TryGetVector2(string name, out Vector2 value)
    {
        value = default;
        if (!TryGetArray(name, 2, out var a)) return false;
        value = new Vector2(a[0], a[1]);
        return true;
    }

    public bool TryGetVector3(string name, out Vector3 value)
    {
        value = default;
        if (!TryGetArray(name, 3, out var a)) return false;
        value = new Vector3(a[0], a[1], a[2]);
        return true;
    }

    public bool TryGetVector4(string name, out Vector4 value)
    {
        value = default;
        if (!TryGetArray(name, 4, out var a)) return false;
        value = new Vector4(a[0], a[1], a[2], a[3]);
        return true;
    }

    public bool TryGetQuaternion(string name, out Quaternion value)
    {
        // A failed read yields the identity rotation, where the vector getters yield zeros.
        value = Quaternion.Identity;
        if (!TryGetArray(name, 4, out var a)) return false;
        value = new Quaternion(a[0], a[1], a[2], a[3]);
        return true;
    }

    private bool TryGetArray(string name, int length, out float[] array)
    {
        array = Array.Empty<float>();
        // The length must match exactly: three floats read as a Vector2 fail and stay unread
        // rather than losing Z.
        if (!_values.TryGetValue(name, out var raw) || raw is not float[] a || a.Length != length) return false;
        _read.Add(name);
        array = a;
        return true;
    }
}

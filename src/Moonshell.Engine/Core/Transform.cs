/*
 * Stores local placement and the parent-child links of the object tree. World position, rotation,
 * scale and matrices are not cached: each read walks up the parents, and world setters convert
 * back to local values. SetParent moves an object between a scene's root list and a parent's child
 * list, then refreshes its active state. Derived transforms join in through the change hooks and
 * the virtual copy, read and write methods.
 */
using System.Numerics;

namespace Moonshell.Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>Position, rotation and scale of an object, and its place in the object tree.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    /// <summary>
    /// Null for a root. This link and the parent's _children list describe the same relation, so
    /// code that changes one must change the other.
    /// </summary>
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    protected internal Transform() { }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnTransformChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing keeps repeated rotations from drifting away from unit length, which the
        // matrix and inverse calculations rely on.
        set { _localRotation = Quaternion.Normalize(value); OnTransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; OnTransformChanged(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: world point = Vector3.Transform(local point, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;

    /// <summary>
    /// A zero scale on any axis here or in a parent makes the matrix non-invertible; identity is
    /// returned then, so points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Under an unrotated parent at x = 10 with scale 2, local x = 1 reads as 12; setting 12 stores
    /// (12 - 10) / 2 = 1.
    /// </summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // In a quaternion product the right factor acts first, so the local rotation comes before
        // the parent's. The setter undoes this by putting the parent's inverse on the left.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies scales per axis and ignores rotation, so under a rotated parent with uneven scale
    /// it only approximates the true world scale.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by Euler angles about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = EulerMath.FromEuler(eulerDegrees);
        // Delta on the right turns about the object's own axes; on the left, as in the world case,
        // it turns about the world axes.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathF.PI / 180f);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Re-parents. With <paramref name="worldPositionStays"/> the world placement is kept,
    /// otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent || IsDestroyed) return;
        // A loop in the tree would make walks such as Root and LocalToWorldMatrix run forever.
        // IsChildOf does not count the transform itself, hence the separate test.
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            Debug.LogError($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
            return;
        }
        // World values must be read before _parent changes, because they are computed through the
        // old parents.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var world = World.Current;
        if (_parent is null) GameObject.Scene?.RemoveRoot(GameObject);
        else _parent._children.Remove(this);
        var oldScene = GameObject.OwnerScene;
        _parent = parent;
        if (parent is null)
        {
            (oldScene ?? world.ActiveScene).AddRoot(GameObject);
        }
        else
        {
            // OwnerScene is set on roots only; a child's entry is cleared as it joins a parent.
            GameObject.OwnerScene = null;
            parent._children.Add(this);
        }
        if (worldPositionStays)
        {
            // These setters now convert through the new parent, giving local values that reproduce
            // the old world placement.
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under parent scale 2 gives local scale 3. On an axis where the
            // parent's scale is 0 the world value is kept, avoiding a division by zero.
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        OnParentChanged();
        // Runs last, since whether the object is active depends on its new parents.
        world.Lifecycle.RefreshActive(GameObject);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = _parent; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject.Scene?.MoveRoot(GameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The count is taken after removal, so index is the final position: among four siblings,
        // int.MaxValue clamps to 3, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnParentChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by a "/"-separated path of direct-child names; inactive children count,
    /// the first match at every step wins.
    /// </summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b", and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part && !child.IsDestroyed) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The path from the root, "/"-separated.</summary>
    public string GetPath()
    {
        var parts = new Stack<string>();
        // Pushed from leaf to root and read back in reverse, so the root's name comes first. Find
        // starts at children, so it does not expect that leading name when called on the root.
        for (var t = this; t is not null; t = t._parent) parts.Push(t.Name);
        return string.Join("/", parts);
    }

    /// <summary>
    /// Changes only the list; the child's own _parent link stays as it was.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    /// <summary>
    /// Clears both sides of the link but neither adds the object to a scene's roots nor calls a
    /// hook, unlike SetParent.
    /// </summary>
    internal void DetachFromParentInternal()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Copies placement from another transform (used by instantiation).</summary>
    protected internal virtual void CopyFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
    }

    /// <summary>
    /// Reads placement from serialized values (prefabs, scene bundles). A derived transform calls
    /// base and then reads its own names; names nobody reads are reported by the prefab reader.
    /// </summary>
    protected internal virtual void ReadValues(TransformValues values)
    {
        if (values.TryGetVector3("localPosition", out var position)) _localPosition = position;
        var hasRotation = values.TryGetQuaternion("localRotation", out var rotation);
        // Both rotation names are looked up even when the first is present, so both count as read;
        // the quaternion wins. Values that are absent leave the current ones in place, and the
        // hook runs once at the end.
        var hasEuler = values.TryGetVector3("localEulerAngles", out var euler);
        if (hasRotation) _localRotation = Quaternion.Normalize(rotation);
        else if (hasEuler) _localRotation = EulerMath.FromEuler(euler);
        if (values.TryGetVector3("localScale", out var scale)) _localScale = scale;
        OnTransformChanged();
    }

    /// <summary>Writes the values <see cref="ReadValues"/> reads; derived transforms add theirs.</summary>
    protected internal virtual void WriteValues(TransformValues values)
    {
        values.Set("localPosition", _localPosition);
        values.Set("localRotation", _localRotation);
        values.Set("localScale", _localScale);
    }

    /// <summary>Takes the place of the object's previous transform (for rect transforms).</summary>
    internal void TakeOver(Transform old)
    {
        CopyFrom(old);
        _parent = old._parent;
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(old);
            // Replacing the entry in its slot keeps the sibling order, which removing and adding
            // would lose.
            _parent._children[i] = this;
        }
        foreach (var c in old._children)
        {
            _children.Add(c);
            c._parent = this;
        }
        // Both links of the old transform are cut so that it no longer reaches the tree that now
        // belongs to this one.
        old._children.Clear();
        old._parent = null;
    }

    /// <summary>Called after local position, rotation or scale changed.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after the parent or the sibling order changed.</summary>
    protected virtual void OnParentChanged() { }
}

/*
 * Builds GameObject trees from prefab and scene JSON in two passes. Parse and CheckTop refuse
 * unusable files; a Builder then creates objects, transforms and components under inactive roots,
 * collecting ids and postponed field blocks. ApplyFields runs once the whole tree exists, so a
 * field can refer by id to something further down the file. Only then do the roots get their
 * active state. One Builder serves one file, so the roots of a scene share their ids, and the JSON
 * document must stay open until ApplyFields is done.
 */
using System.Text.Json;

namespace Moonshell.Engine.Assets;

/// <summary>
/// Builds object trees from prefab and scene files (docs/prefab-format.md). A prefab goes into the
/// hidden asset store, where it never runs; a scene's roots go into a scene and are activated once
/// every field is set. Parts that cannot be read (unknown component types, unknown fields, bad
/// values) are skipped with a problem line; the rest still loads.
/// </summary>
public static class PrefabReader
{
    /// <summary>
    /// Highest value of "format" that CheckTop accepts.
    /// </summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// Also used by MaterialReader. Deeper nesting than MaxDepth is reported as invalid JSON; each
    /// level of children costs two, the array and the object, so at most 127 levels fit below a
    /// prefab's root.
    /// </summary>
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// Serves only the unknown-key warning in Build; a key that Build learns to read must be added
    /// here as well, or it is reported as ignored.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "id", "active", "layer", "tag", "transform", "components", "children" };

    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal)
        { "type", "id", "enabled", "fields" };

    /// <summary>Reads a prefab ({"root": {…}}) into the asset store; null when the file is unusable.</summary>
    public static GameObject? ReadPrefab(ReadOnlyMemory<byte> json, AssetReadContext context)
    {
        // Stays open to the end of the method because the postponed field blocks are views into
        // it.
        using var doc = Parse(json, context);
        if (doc is null) return null;
        var top = doc.RootElement;
        if (!CheckTop(top, context, "root", JsonValueKind.Object)) return null;
        var builder = new Builder(context, World.Current.AssetStore);
        var root = builder.Build(top.GetProperty("root"), null, "", out var active);
        if (root is null) return null;
        builder.ApplyFields();
        // The root has been inactive since it was built; its own flag from the file is set only
        // now, after the fields.
        root.SetActiveSelfSilently(active);
        return root;
    }

    /// <summary>
    /// Reads a scene ({"roots": […]}) into <paramref name="target"/> and activates its roots in order;
    /// null when the file is unusable.
    /// </summary>
    public static GameObject[]? ReadScene(ReadOnlyMemory<byte> json, Scene target, AssetReadContext context) =>
        ReadRoots(json, target, context, activate: true);

    /// <summary>
    /// Reads a prefab without keeping it (the pack tool's check): true when it loads without a single
    /// problem. Nothing runs: the objects are built in the asset store and destroyed again.
    /// </summary>
    public static bool ValidatePrefab(ReadOnlyMemory<byte> json, AssetReadContext context)
    {
        var root = ReadPrefab(json, context);
        if (root is not null) EngineObject.DestroyImmediate(root);
        // Problems already in the context count too, so a reused context can fail a good file.
        return root is not null && !context.HasProblems;
    }

    /// <summary>The same check for a scene file; its objects never become active.</summary>
    public static bool ValidateScene(ReadOnlyMemory<byte> json, AssetReadContext context)
    {
        // The objects go to the asset store instead of a scene, and are destroyed whether or not
        // problems were found.
        var roots = ReadRoots(json, World.Current.AssetStore, context, activate: false);
        if (roots is not null) foreach (var r in roots) EngineObject.DestroyImmediate(r);
        return roots is not null && !context.HasProblems;
    }

    /// <summary>
    /// Serves both loading and checking of scenes. A root that is not a JSON object is left out, so
    /// the result can be shorter than the file's list; an empty list gives an empty array, not
    /// null.
    /// </summary>
    private static GameObject[]? ReadRoots(ReadOnlyMemory<byte> json, Scene target, AssetReadContext context, bool activate)
    {
        using var doc = Parse(json, context);
        if (doc is null) return null;
        var top = doc.RootElement;
        if (!CheckTop(top, context, "roots", JsonValueKind.Array)) return null;
        var builder = new Builder(context, target);
        var roots = new List<(GameObject Go, bool Active)>();
        var i = 0;
        foreach (var element in top.GetProperty("roots").EnumerateArray())
        {
            // The counter also advances for skipped roots, so the index in a problem line matches
            // the position in the file.
            var go = builder.Build(element, null, $"roots[{i++}]", out var active);
            if (go is not null) roots.Add((go, active));
        }
        // Fields of all roots are set before the first root is activated, so code run by one root
        // does not meet another half-filled.
        builder.ApplyFields();
        foreach (var (go, active) in roots)
        {
            // When checking, only the flag is recorded. When loading, roots marked inactive stay
            // as built, and the IsDestroyed test covers a root that was destroyed while an earlier
            // one was being activated.
            if (!activate) go.SetActiveSelfSilently(active);
            else if (active && !go.IsDestroyed) World.Guard(() => go.SetActive(true));
        }
        return roots.Select(r => r.Go).ToArray();
    }

    /// <summary>
    /// On success the caller must dispose the document, and the bytes must not change while it is
    /// in use, because the document reads from them directly. Null means the failure has already
    /// been reported.
    /// </summary>
    private static JsonDocument? Parse(ReadOnlyMemory<byte> json, AssetReadContext context)
    {
        try
        {
            var span = json.Span;
            // A byte-order mark is tolerated: hand-edited files often carry one.
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) json = json[3..];
            return JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            context.Fatal($"not valid JSON ({e.Message})");
            return null;
        }
    }

    private static bool CheckTop(JsonElement top, AssetReadContext context, string member, JsonValueKind kind)
    {
        if (top.ValueKind != JsonValueKind.Object)
        {
            context.Fatal("the file must hold a JSON object");
            return false;
        }
        // A file without "format" is accepted. With CurrentFormat at 1, the value 1 passes, while
        // 0, 2 and 1.5 are refused.
        if (top.TryGetProperty("format", out var format) && (!format.TryGetInt32(out var f) || f > CurrentFormat || f < 1))
        {
            context.Fatal($"format {format.GetRawText()} is not supported (this build reads format {CurrentFormat})");
            return false;
        }
        if (!top.TryGetProperty(member, out var body) || body.ValueKind != kind)
        {
            context.Fatal($"\"{member}\" is missing or not an {(kind == JsonValueKind.Array ? "array" : "object")}");
            return false;
        }
        return true;
    }

    private sealed class Builder
    {
        private readonly AssetReadContext _context;
        private readonly Scene _scene;
        /// <summary>
        /// Ids of objects, transforms and components share this one table. The value reader holds
        /// the same instance, so it sees ids registered after it was created.
        /// </summary>
        private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Field blocks wait here, each with its component and location text, until the tree is
        /// complete.
        /// </summary>
        private readonly List<(Component Component, JsonElement Fields, string Where)> _pending = new();
        private readonly SerializedValueReader _values;

        public Builder(AssetReadContext context, Scene scene)
        {
            _context = context;
            _scene = scene;
            _values = new SerializedValueReader(context, _ids);
        }

        /// <summary>
        /// Builds one object and, by recursion, its children. The active result matters only to
        /// callers that build a root, since a child's flag is applied here and its result is
        /// discarded. Null means the element was not a JSON object.
        /// </summary>
        public GameObject? Build(JsonElement e, Transform? parent, string parentPath, out bool active)
        {
            active = true;
            if (e.ValueKind != JsonValueKind.Object)
            {
                _context.Problem(parentPath, "an object must be a JSON object; skipped");
                return null;
            }
            // A missing or non-text name becomes "GameObject" without a problem line.
            var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
            // Only a prefab's root has an empty parent path. A child gives "Panel/Button", and an
            // object in a scene "roots[0]/Canvas/Button".
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            foreach (var p in e.EnumerateObject())
                if (!ObjectKeys.Contains(p.Name)) _context.Problem(path, $"unknown key \"{p.Name}\" ignored");

            var transformType = typeof(Transform);
            var hasTransform = e.TryGetProperty("transform", out var transformElement);
            // The transform's class has to be known before the object exists, because it is passed
            // to the GameObject constructor; its other values are read later by ReadTransform. A
            // "type" that is not text is passed on as null and fails as no name given.
            if (hasTransform && transformElement.ValueKind == JsonValueKind.Object
                && transformElement.TryGetProperty("type", out var tt))
            {
                var resolved = ComponentTypes.Resolve(tt.ValueKind == JsonValueKind.String ? tt.GetString() : null, typeof(Transform), out var error);
                if (resolved is null) _context.Problem(path + " transform", $"{error}; a plain Transform is used");
                else transformType = resolved;
            }

            var go = new GameObject(name, _scene, transformType);
            // Built inactive: no hook may run before every field is set.
            go.SetActiveSelfSilently(false);
            // The cached hierarchy state is cleared along with the object's own flag, so both say
            // inactive before any component is added.
            go.ActiveInHierarchyCached = false;
            if (parent is not null) go.Transform.SetParent(parent, false);

            if (e.TryGetProperty("active", out var a))
            {
                if (a.ValueKind is JsonValueKind.True or JsonValueKind.False) active = a.GetBoolean();
                else _context.Problem(path, "\"active\" must be true or false");
            }
            // A child can take its own flag at once because its root is still inactive. A root
            // must wait, so its flag only goes back to the caller.
            if (parent is not null) go.SetActiveSelfSilently(active);
            ReadLayer(e, go, path);
            if (e.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
            RegisterId(e, go, path);
            if (hasTransform) ReadTransform(transformElement, go.Transform, path);

            if (e.TryGetProperty("components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array) _context.Problem(path, "\"components\" must be an array");
                else
                {
                    var i = 0;
                    foreach (var c in components.EnumerateArray()) AddComponent(c, go, $"{path} components[{i++}]");
                }
            }
            if (e.TryGetProperty("children", out var children))
            {
                // Children are built depth first in file order and add to the same ids and
                // postponed fields; one that is not an object is skipped without stopping its
                // siblings.
                if (children.ValueKind != JsonValueKind.Array) _context.Problem(path, "\"children\" must be an array");
                else foreach (var child in children.EnumerateArray()) Build(child, go.Transform, path, out _);
            }
            return go;
        }

        /// <summary>
        /// Takes a whole number from 0 to 31 or a layer name, where a negative NameToLayer result
        /// means unknown. Values such as 32, 2.5 or true are reported and the object keeps the
        /// layer it had.
        /// </summary>
        private void ReadLayer(JsonElement e, GameObject go, string path)
        {
            if (!e.TryGetProperty("layer", out var layer)) return;
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var number) && number is >= 0 and <= 31)
                go.Layer = number;
            else if (layer.ValueKind == JsonValueKind.String && LayerMask.NameToLayer(layer.GetString()!) is var named and >= 0)
                go.Layer = named;
            else _context.Problem(path, $"layer {layer.GetRawText()} is not a layer number 0..31 or a known layer name");
        }

        /// <summary>
        /// The first holder of an id keeps it. Within an object the order is the object itself, its
        /// transform, its components, then its children.
        /// </summary>
        private void RegisterId(JsonElement e, EngineObject target, string where)
        {
            if (!e.TryGetProperty("id", out var idElement)) return;
            var id = SerializedValueReader.IdText(idElement);
            if (id is null) _context.Problem(where, "\"id\" must be a text or a number");
            else if (!_ids.TryAdd(id, target)) _context.Problem(where, $"id '{id}' is used twice; the first one keeps it");
        }

        /// <summary>
        /// Gathers the values by name first and then lets the transform's own class take those it
        /// knows, so special transform types can define further values without a change here.
        /// </summary>
        private void ReadTransform(JsonElement e, Transform transform, string path)
        {
            var where = path + " transform";
            if (e.ValueKind != JsonValueKind.Object)
            {
                _context.Problem(where, "\"transform\" must be an object");
                return;
            }
            var values = new TransformValues();
            foreach (var p in e.EnumerateObject())
            {
                // Already used in Build to choose the class.
                if (p.Name == "type") continue;
                if (p.Name == "id")
                {
                    RegisterId(e, transform, where);
                    continue;
                }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number:
                        values.Set(p.Name, p.Value.GetDouble());
                        break;
                    case JsonValueKind.True or JsonValueKind.False:
                        values.Set(p.Name, p.Value.GetBoolean());
                        break;
                    case JsonValueKind.String:
                        values.Set(p.Name, p.Value.GetString()!);
                        break;
                    // Numbers are narrowed to float. An empty list passes this test and becomes an
                    // empty array, while a mixed list such as [1, "2"] falls through to the
                    // problem line, as do null and nested objects.
                    case JsonValueKind.Array when p.Value.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number):
                        values.Set(p.Name, p.Value.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray());
                        break;
                    default:
                        _context.Problem(where, $"value \"{p.Name}\" must be a number, text, boolean or list of numbers");
                        break;
                }
            }
            // The class that reads the values comes from the file's "type", so an exception from
            // it becomes a problem line and the rest of the tree still loads. Unread names are not
            // reported then.
            try
            {
                transform.ReadValues(values);
            }
            catch (Exception ex)
            {
                _context.Problem(where, $"{transform.GetType().Name} could not read its values: {ex.Message}");
                return;
            }
            foreach (var unread in values.UnreadNames)
                _context.Problem(where, $"{transform.GetType().Name} has no value \"{unread}\" (or it has the wrong shape); ignored");
        }

        private void AddComponent(JsonElement e, GameObject go, string where)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                _context.Problem(where, "a component must be a JSON object; skipped");
                return;
            }
            var typeName = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            var type = ComponentTypes.Resolve(typeName, typeof(Component), out var error);
            if (type is null)
            {
                _context.Problem(where, $"{error}; component skipped");
                return;
            }
            where = $"{where} ({type.Name})";
            // Transforms are components too, so Resolve lets them through; the object already
            // received its transform in the constructor.
            if (typeof(Transform).IsAssignableFrom(type))
            {
                _context.Problem(where, "a transform belongs in the object's \"transform\"; component skipped");
                return;
            }
            foreach (var p in e.EnumerateObject())
                if (!ComponentKeys.Contains(p.Name)) _context.Problem(where, $"unknown key \"{p.Name}\" ignored");
            Component component;
            try
            {
                component = go.AddComponent(type);
            }
            catch (Exception ex)
            {
                // Reflection wraps an exception thrown by a constructor, so the inner one is
                // unwrapped to report the real cause.
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                _context.Problem(where, $"could not be created ({inner.Message}); component skipped");
                return;
            }
            if (e.TryGetProperty("enabled", out var enabled))
            {
                // Only a Behaviour has an enabled state; for other components even a valid true or
                // false is reported and ignored.
                if (enabled.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) _context.Problem(where, "\"enabled\" must be true or false");
                else if (component is Behaviour b) b.Enabled = enabled.GetBoolean();
                else _context.Problem(where, $"{type.Name} cannot be disabled; \"enabled\" ignored");
            }
            // Reached only when the component was created, so the id of a skipped component is not
            // taken and a reference to it finds no entry.
            RegisterId(e, component, where);
            if (e.TryGetProperty("fields", out var fields)) _pending.Add((component, fields, where));
        }

        /// <summary>
        /// Call once, after the last Build and before any root is activated: earlier, ids further
        /// down the file would be missing; later, code would run on components whose fields are not
        /// yet set.
        /// </summary>
        public void ApplyFields()
        {
            foreach (var (component, fields, where) in _pending)
                _values.ReadFields(component, fields, where);
        }
    }
}

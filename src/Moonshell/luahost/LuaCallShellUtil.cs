using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell;

/// <summary>
/// The scripts' flat toolbox: forwarders to the asset bundle manager (same arguments and results as
/// the manager's operations of the same name), plus ray casts, layers, toggles, components and the
/// exit. Main thread only.
/// </summary>
public static class LuaCallShellUtil
{
    /// <summary>The hit of the last height ray cast (<see cref="Raycast(Vector3, Vector3, out float, float, int)"/>).</summary>
    public static RaycastHit sharedHit;

    // The manager spawns on first use; during shutdown there is none and the forwarders do nothing.
    private static ResourceManager? Manager => ResourceManager.Instance;

    // ---- asset bundle manager ---------------------------------------------------------------------

    /// <summary>Loads the bundles of the paths (a script passes a list) and calls back per bundle or once at the end.</summary>
    public static void LoadMultAssets(string[]? paths, LoadAssetFinish? backAction, int sourceType, bool returnBackPer)
    {
        if (paths is null || paths.Length == 0)
        {
            // Nothing to load: the final call comes at once.
            ResourceManager.Call(backAction, null, null);
            return;
        }
        Manager?.LoadMultAssets(paths, backAction, sourceType, returnBackPer);
    }

    public static void LoadAsset(string? path, LoadAssetFinish? backAction, int type = 0) => Manager?.LoadAsset(path, backAction, type);

    public static int InitProgressPaths(string[]? paths, int type) => Manager?.InitProgressPaths(paths, type) ?? 0;

    public static int GetCurrProgress() => Manager?.GetCurrProgress() ?? 0;

    public static bool ContainAsset(string? path) => Manager?.ContainAsset(path) ?? false;

    public static void StartHotUpdate(int workerNum) => Manager?.StartHotUpdate(workerNum);

    /// <summary>A copy of the runtime update's four counters.</summary>
    public static HotUpdateInfo GetHotUpdateInfo() => Manager?.updateInfo ?? default;

    public static void LoadHttpAsset(string? path, int loadType, LoadAssetFinish? callback) => Manager?.LoadHttpAsset(path, loadType, callback);

    public static void LoadHttpAssetNotLog(string? path, int loadType, LoadAssetFinish? callback) =>
        Manager?.LoadHttpAssetNotLog(path, loadType, callback);

    public static void LoadHttpAssetByWWW(string? path, int loadType, LoadAssetFinish? callback) =>
        Manager?.LoadHttpAssetByWWW(path, loadType, callback);

    public static void GetBankPath(string? path, Action<string?>? callback) => Manager?.GetBankPath(path, callback);

    public static void RemoveAsset(string? path) => Manager?.RemoveAsset(path);

    public static void UnloadAsset(string? path) => Manager?.UnloadAsset(path);

    public static void UnloadAsset1(string? path) => Manager?.UnloadAsset1(path);

    public static void WebPost(string? url, WebForm? form, Action<string?>? callback) => Manager?.WebPost(url, form, callback);

    /// <summary>The loaded game object of a path, or null (a missing one is logged and reported).</summary>
    public static GameObject? GetGO(string? path) => Manager?.LoadExistsAsset<GameObject>(path, true);

    public static Texture2D? GetTexture2D(string? path) => Manager?.LoadExistsAsset<Texture2D>(path, true);

    /// <summary>Any texture of a path (2D textures are the only kind bundles hold).</summary>
    public static Texture2D? GetTexture(string? path) => Manager?.LoadExistsAsset<Texture2D>(path, true);

    public static Material? GetMaterial(string? path) => Manager?.LoadExistsAsset<Material>(path, true);

    /// <summary>Bundle loads in flight.</summary>
    public static int CurrDownNum() => ResourceManager.currentLoadNum;

    public static void PreloadAtlas(string? atlasName, LoadAssetFinish? backAction) => AtlasUtil.PreloadAtlas(atlasName, backAction);

    // ---- physics ----------------------------------------------------------------------------------

    /// <summary>Casts along the ray without a distance limit on the default layers (all but "Ignore Raycast").</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit) => Physics.Raycast(ray, out hit);

    /// <summary>Casts into <see cref="sharedHit"/>; <paramref name="hitY"/> is the y of its point (0 after a miss).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out float hitY, float maxDistance, int layerMask)
    {
        var hit = Physics.Raycast(origin, direction, out sharedHit, maxDistance, layerMask);
        hitY = sharedHit.Point.Y;
        return hit;
    }

    public static Vector3 GetValue(List<Vector3>? list, int index)
    {
        if (list is null || (uint)index >= (uint)list.Count)
        {
            Log.Error($"LuaCallShellUtil.GetValue: index {index} outside a list of {list?.Count ?? 0}");
            return Vector3.Zero;
        }
        return list[index];
    }

    // ---- objects ----------------------------------------------------------------------------------

    /// <summary>Sets the layer on the object and on every descendant, inactive ones too, depth first in child order.</summary>
    public static void SetLayer(GameObject? go, int layer)
    {
        if (go is null || go.IsDestroyed) return;
        if (layer is < 0 or > 31)
        {
            Log.Error($"LuaCallShellUtil.SetLayer: layer {layer} is not 0..31");
            return;
        }
        LayerMask.SetLayerRecursively(go, layer);
    }

    public static void SetLayer(Transform? transform, int layer)
    {
        if (transform is null || transform.IsDestroyed) return;
        SetLayer(transform.GameObject, layer);
    }

    /// <summary>The first toggle of the group that is on, in the order the toggles joined it.</summary>
    public static Toggle? GetCurrToggle(ToggleGroup? group) => group is null || group.IsDestroyed ? null : group.GetFirstActiveToggle();

    public static RectTransform? GetRectTransform(GameObject? go) => go is null || go.IsDestroyed ? null : go.Transform as RectTransform;

    /// <summary>Everything the current event system's ray casters hit at the mouse position, nearest first.</summary>
    public static List<RaycastResult> UIRaycastAll()
    {
        var results = new List<RaycastResult>();
        var eventSystem = EventSystem.Current;
        if (eventSystem is null) return results;
        var pointer = new PointerEventData(eventSystem) { Position = Input.MousePosition };
        eventSystem.RaycastAll(pointer, results);
        return results;
    }

    /// <summary>The object's component of that type, added when it has none; null for no object or no component type.</summary>
    public static Component? AddMissingComponent(GameObject? go, Type? type)
    {
        if (go is null || go.IsDestroyed || type is null) return null;
        var existing = go.GetComponent(type);
        if (existing is not null) return existing;
        try
        {
            return go.AddComponent(type);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("AddMissingComponent: " + e.Message);
            return null;
        }
    }

    public static T? AddMissingComponent<T>(GameObject? go) where T : Component => AddMissingComponent(go, typeof(T)) as T;

    // ---- platform ---------------------------------------------------------------------------------

    /// <summary>Kills the process; when that fails, asks the engine to quit.</summary>
    public static void ExitApp()
    {
        try
        {
            Application.KillProcess();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Application.Quit();
        }
    }

    public static void CallAndroidFunc(string? funcParam) => AndroidSdkVask.Instance.CallSDKFun(funcParam);

    /// <summary>Calls the activity's method <paramref name="funcName"/>; the values come as a Lua list or one by one.</summary>
    public static void CallSpecialAndroidFunc(string? funcName, params object?[]? funcParam) =>
        AndroidSdkVask.Instance.CallSpecialSDKFun(funcName, NativeValues(funcParam));

    // Lua has one integer type; integers that fit go out as 32-bit ints, the type native methods take.
    private static object?[]? NativeValues(object?[]? values)
    {
        if (values is null) return null;
        var list = (object?[])values.Clone();
        for (var i = 0; i < list.Length; i++)
            if (list[i] is long n && n is >= int.MinValue and <= int.MaxValue) list[i] = (int)n;
        return list;
    }
}

namespace Moonshell.Engine;

/// <summary>
/// Loads scenes by name. A scene is built by a registered source (code, or a scene bundle once it is
/// open). Loading destroys every root object of the active scene that does not survive scene loads.
/// </summary>
public static class SceneManager
{
    public static Scene ActiveScene => World.Current.ActiveScene;

    /// <summary>Objects kept with <see cref="EngineObject.DontDestroyOnLoad"/>.</summary>
    public static Scene PersistentScene => World.Current.PersistentScene;

    /// <summary>Raised after a scene has been loaded and built.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => World.Current.SceneLoaded += value;
        remove => World.Current.SceneLoaded -= value;
    }

    public static void RegisterSceneSource(string sceneName, Action<Scene> build) =>
        World.Current.SceneSources[sceneName] = build;

    public static bool HasScene(string sceneName) => World.Current.SceneSources.ContainsKey(sceneName);

    /// <summary>Loads a scene now: the old scene's objects are destroyed, the new one is built.</summary>
    public static bool LoadScene(string sceneName)
    {
        var world = World.Current;
        if (!world.SceneSources.TryGetValue(sceneName, out var build))
        {
            Debug.LogError($"scene '{sceneName}' is not known; open its scene bundle or register it first");
            return false;
        }
        world.ReplaceActiveScene(sceneName);
        try
        {
            build(world.ActiveScene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        world.RaiseSceneLoaded();
        return true;
    }
}

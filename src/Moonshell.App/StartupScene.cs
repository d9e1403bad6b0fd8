using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>The start-up scene: the objects the boot driver expects to find.</summary>
public static class StartupScene
{
    public const string Name = "startup";

    public static void Register()
    {
        SceneManager.RegisterSceneSource(Name, Build);
    }

    private static void Build(Scene scene)
    {
        new GameObject("LoadingPart");
        new GameObject("MainCamera");
        new GameObject("MainController");
        new GameObject("UpdateWork");
    }
}

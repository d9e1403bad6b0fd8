using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell.App;

/// <summary>The start-up scene: the objects the boot driver expects, and the driver itself.</summary>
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
        // The night of the loading background, so the frames before the loading view opens do not
        // flash the engine's default blue.
        new GameObject("MainCamera", typeof(Camera)).GetComponent<Camera>()!.BackgroundColor = new Color(0.04f, 0.05f, 0.1f, 1f);
        new GameObject("MainController");
        // Created last: its creation step starts the boot sequence, which looks for the objects above.
        new GameObject("UpdateWork", typeof(UpdateWork));
    }
}

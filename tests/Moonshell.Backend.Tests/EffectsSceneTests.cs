/*
 * Loads the effects scene with no window, steps it for a fixed number of frames and then reads the
 * live objects: the star's active flag, the particle count, the renderer's queue and order, and a
 * texture offset. A LoggedProblems opened before the scene registers gathers what it logs, up to
 * the final check.
 */
using Moonshell.App;
using Moonshell.Engine;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;

namespace Moonshell.Backend.Tests;

/// <summary>The effects gallery scene, built and stepped headless.</summary>
public class EffectsSceneTests
{
    [Fact]
    public void The_effects_scene_runs_without_a_warning_and_its_effects_do_what_they_show()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = 800;
        Screen.Height = 600;
        using (var problems = new LoggedProblems())
        {
            EffectsScene.Register();
            Assert.True(SceneManager.LoadScene(EffectsScene.Name));
            var star = GameObject.Find("Delayed")!.Transform.Find("Star")!.GameObject;
            Assert.False(star.ActiveSelf);
            // Ninety steps of 1/60 second make 1.5 seconds; the star, just seen inactive, must
            // turn active within them.
            new HeadlessRunner().Run(90, 1f / 60f);
            Assert.True(star.ActiveSelf);
            var fountain = GameObject.Find("Fountain")!;
            Assert.True(fountain.GetComponent<ParticleSystem>()!.ParticleCount > 50);
            var r = fountain.GetComponent<ParticleSystemRenderer>()!;
            Assert.Equal((3001, 1), (r.SharedMaterial!.RenderQueue, r.SortingOrder));
            Assert.NotEqual(0f, GameObject.Find("Belt")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTextureOffset.X);
            problems.AssertNone("no warnings or errors");
        }
    }
}

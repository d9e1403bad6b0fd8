/*
 * Writes a small effect folder, runs it through the pack tool, loads the resulting bundle and
 * instantiates its prefab. Checks made before any frame runs cover what survived packing, namely
 * import settings, fields and asset references. Checks after the frames cover what the components
 * did at run time.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;

namespace Moonshell.Tools.Tests.Pack;

/// <summary>An effect prefab (particles plus effect components) through the pack tool into a bundle and back into the scene.</summary>
public class EffectBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so a source tree is not shared between
    /// tests.
    /// </summary>
    private readonly PackSource _src = new();

    public void Dispose() => _src.Dispose();

    [Fact]
    public void An_effect_prefab_with_particles_and_effect_components_packs_loads_and_plays()
    {
        _src.Write("fx/spark/glow.png", PackSource.Png(4, 4));
        _src.Write("fx/spark/glow.png.meta", """{ "type": "texture", "wrap": "repeat" }""");
        // The texture is referenced by its bare name, as the prefab's "$asset" does with the
        // material, so renaming a file means changing these strings too.
        _src.Write("fx/spark/Glow.mat", """{ "shader": "Particles/Additive", "renderQueue": 3000, "textures": { "_MainTex": "glow" } }""");
        _src.Write("fx/spark/Spark.prefab", """
            { "root": { "name": "Spark", "components": [
                { "type": "Moonshell.RenderCirculateActive", "fields": { "CirculateTime": -1 } } ],
              "children": [
                { "name": "Particles", "components": [
                    { "type": "Moonshell.Engine.Particles.ParticleSystem", "fields": {
                        "duration": 1.5, "startDelay": 0.5, "emissionRate": 0, "bursts": [ { "time": 0, "count": 6 } ], "startSpeed": 0 } },
                    { "type": "Moonshell.Engine.Particles.ParticleSystemRenderer", "fields": { "_sharedMaterial": { "$asset": "Glow" } } },
                    { "type": "Moonshell.EffectUV", "fields": { "scrollSpeedX": 2 } },
                    { "type": "Moonshell.RenderQueueModifier", "fields": { "RenderType": 0 } } ] } ] } }
            """);

        var (code, _, errors) = _src.Bundles();
        Assert.True(code == 0, errors);
        // The folder fx/spark becomes one bundle, fx/spark.ab, under the platform's folder.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_src.Output, "Android", "fx", "spark.ab"))!;
        var prefab = bundle.LoadAsset<GameObject>("Spark")!;
        var glow = bundle.LoadAsset<Texture2D>("glow")!;
        Assert.Equal(TextureWrapMode.Repeat, glow.WrapMode);

        var spark = EngineObject.Instantiate(prefab);
        var particles = spark.Transform.Find("Particles")!.GameObject;
        var ps = particles.GetComponent<ParticleSystem>()!;
        Assert.Equal(6, ps.Bursts.Single().count);
        // Same, not Equal: the prefab's material must point at the very texture object the bundle
        // returned, not a second copy.
        Assert.Same(glow, particles.GetComponent<ParticleSystemRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(0, particles.GetComponent<RenderQueueModifier>()!.RenderType);
        // 8 frames of 0.1 s make 0.8 s, past the 0.5 s start delay, so the burst of 6 has fired;
        // with fewer than 5 frames it could not have.
        new HeadlessRunner().Run(8, 0.1f);
        // The prefab stores -1; the expected 2 equals the child's start delay plus duration, 0.5 +
        // 1.5.
        Assert.Equal(2f, spark.GetComponent<RenderCirculateActive>()!.CirculateTime);
        Assert.Equal(6, ps.ParticleCount);
        Assert.NotEqual(0f, particles.GetComponent<ParticleSystemRenderer>()!.SharedMaterial!.MainTextureOffset.X);
    }
}

/*
 * Checks how a camera passes its picture through image effects, and which blits and temporary
 * textures that takes. Small behaviours nested in the class act as hooks and effects; they note
 * their calls in the static Calls list or keep the textures they were handed. Most tests add a
 * HeadlessCameraRenderer, build a camera object, run one frame, and then read Calls,
 * Graphics.BlitsThisFrame and the RenderTexture counters. The last test calls Graphics.Blit
 * directly without a frame.
 */
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.Tests.Rendering;

public class ImageEffectTests
{
    /// <summary>
    /// Static because the components are created from their types and have no reference to the
    /// test. The constructor clears it so that calls from an earlier test do not count.
    /// </summary>
    private static readonly List<string> Calls = new();

    public ImageEffectTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = 800;
        Screen.Height = 600;
        Calls.Clear();
    }

    /// <summary>Notes its call, then copies through a material pass so the blit is recorded.</summary>
    private abstract class Effect : Behaviour, ICameraImageEffect
    {
        protected abstract string Tag { get; }

        /// <summary>
        /// The textures are kept as references after the frame, so a test can compare which object
        /// one effect wrote and the next one read.
        /// </summary>
        public RenderTexture? Source;
        public RenderTexture? Destination;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Source = source;
            Destination = destination;
            Calls.Add(Tag);
            Graphics.Blit(source, destination);
        }
    }

    private sealed class First : Effect { protected override string Tag => "first"; }
    private sealed class Second : Effect { protected override string Tag => "second"; }
    private sealed class Third : Effect { protected override string Tag => "third"; }

    private sealed class Hooks : Behaviour, ICameraPreRender, ICameraPostRender
    {
        public void OnPreRender() => Calls.Add("pre");
        public void OnPostRender() => Calls.Add("post");
    }

    /// <summary>The bloom of the effects: quarter-size temporaries, passes 0, 1, 2, "_BloomTex".</summary>
    private sealed class Bloom : Behaviour, ICameraImageEffect
    {
        public readonly Material Material = new(Shader.Find("Hidden/Bloom")!);

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // For the 800x600 screen this gives 200x150, the size the bloom test expects.
            var w = source.Width / 4;
            var h = source.Height / 4;
            var a = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear);
            var b = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear);
            Graphics.Blit(source, a, Material, 0);
            Graphics.Blit(a, b, Material, 1);
            // Pass 2 reads the result of pass 1 through this property, so it must be set after b
            // is filled and before the last blit.
            Material.SetTexture("_BloomTex", b);
            Graphics.Blit(source, destination, Material, 2);
            // Both temporaries go back only after the last blit, which still needs b. The test
            // checks that none remain in use.
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    [Fact]
    public void Effects_run_in_component_order_each_from_the_previous_result_after_the_hooks()
    {
        // The renderer must be in the world before the frame runs, since it is what drives the
        // camera's hooks and effects here.
        World.Current.AddSystem(new HeadlessCameraRenderer());
        var go = new GameObject("cam", typeof(Camera), typeof(Hooks), typeof(First), typeof(Second), typeof(Third));
        // A disabled effect in the middle shows that the chain closes over it: Third must read
        // directly from what First wrote.
        go.GetComponent<Second>()!.Enabled = false;
        new HeadlessRunner().Run(1, 1f / 60f);

        Assert.Equal(new[] { "pre", "post", "first", "third" }, Calls);
        var first = go.GetComponent<First>()!;
        var third = go.GetComponent<Third>()!;
        Assert.Equal((800, 600), (first.Source!.Width, first.Source.Height));
        // With two effects active, First writes to a texture between them and Third gets a null
        // destination, which stands for the screen.
        Assert.NotNull(first.Destination);
        Assert.Same(first.Destination, third.Source);
        Assert.NotSame(first.Source, third.Source);
        Assert.Null(third.Destination);
        Assert.Null(go.GetComponent<Second>()!.Source);
        // Every temporary went back; the blits chain source -> middle -> screen.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        // The list covers the current frame only, so it is read before another one runs. Two
        // active effects with one blit each give two entries.
        var blits = Graphics.BlitsThisFrame;
        Assert.Equal(2, blits.Count);
        Assert.Same(first.Source, blits[0].Source);
        Assert.Same(first.Destination, blits[0].Destination);
        Assert.Null(blits[1].Destination);
    }

    [Fact]
    public void A_camera_without_effects_takes_no_temporaries_and_blits_nothing()
    {
        World.Current.AddSystem(new HeadlessCameraRenderer());
        new GameObject("cam", typeof(Camera), typeof(Hooks));
        new HeadlessRunner().Run(1, 1f / 60f);
        Assert.Equal(new[] { "pre", "post" }, Calls);
        Assert.Empty(Graphics.BlitsThisFrame);
        // Checking the free count as well as the blits shows that no temporary was taken and
        // handed back during the frame; a returned one would be counted here.
        Assert.Equal(0, RenderTexture.TemporariesFree);
    }

    [Fact]
    public void Bloom_draws_its_three_passes_through_quarter_size_temporaries()
    {
        World.Current.AddSystem(new HeadlessCameraRenderer());
        var go = new GameObject("cam", typeof(Camera), typeof(Bloom));
        new HeadlessRunner().Run(1, 1f / 60f);
        var blits = Graphics.BlitsThisFrame;
        // The three blits chain: pass 0 fills the first temporary, pass 1 reads it and fills the
        // second, and pass 2 writes to the screen with the second bound as "_BloomTex".
        Assert.Equal(new[] { 0, 1, 2 }, blits.Select(b => b.Pass));
        Assert.Equal((200, 150), (blits[0].Destination!.Width, blits[0].Destination!.Height));
        Assert.Same(blits[0].Destination, blits[1].Source);
        Assert.Same(blits[1].Destination, go.GetComponent<Bloom>()!.Material.GetTexture("_BloomTex"));
        Assert.Null(blits[2].Destination);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Blit_with_every_pass_or_a_missing_pass()
    {
        var src = new RenderTexture(8, 8);
        var dst = new RenderTexture(8, 8);
        var bloom = new Material(Shader.Find("Hidden/Bloom")!);
        // Without a pass number the blit runs once for each pass of the material, so three entries
        // are recorded.
        Graphics.Blit(src, dst, bloom);
        Assert.Equal(new[] { 0, 1, 2 }, Graphics.BlitsThisFrame.Select(b => b.Pass));
        // The passes are 0 to 2, so pass 3 does not exist. Neither this call nor the one with a
        // null source throws or adds an entry, and the count stays at 3.
        Graphics.Blit(src, dst, bloom, 3);
        Graphics.Blit(null, dst);
        Assert.Equal(3, Graphics.BlitsThisFrame.Count);
    }
}

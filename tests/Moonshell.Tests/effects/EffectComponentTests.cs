/*
 * Runs the visual effect components on real engine objects without a window and checks what they
 * do to children, materials, transforms and cameras. Most tests build an inactive object, set up
 * its components, activate it and then advance a known number of frames, so expected values follow
 * from frame count times step length. The constructor resets the static world, and the two log
 * collectors listen from construction to Dispose. Camera hooks are mostly called directly, and
 * their blits are read from the graphics log.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Animations;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.effects;

/// <summary>The effect components on real objects, stepped frame by frame headless.</summary>
public class EffectComponentTests : IDisposable
{
    private readonly LogLines _warnings = new(LogType.Warning);
    private readonly LogLines _errors = new(LogType.Error);

    public EffectComponentTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = 800;
        Screen.Height = 600;
    }

    public void Dispose()
    {
        _warnings.Dispose();
        _errors.Dispose();
    }

    /// <summary>
    /// With the default step ten frames make one second; the time limits in the tests below are
    /// worked out from this.
    /// </summary>
    private static void Frames(int n, float dt = 0.1f) => new HeadlessRunner().Run(n, dt);

    /// <summary>An inactive object with the given children; the caller adds components and activates it.</summary>
    private static GameObject Effect(params string[] children)
    {
        var go = new GameObject("effect");
        // Kept inactive while it is being built, so that fields set after AddComponent, such as
        // delayTime, are in place when the component first starts.
        go.SetActive(false);
        foreach (var name in children) new GameObject(name).Transform.SetParent(go.Transform, false);
        return go;
    }

    /// <summary>
    /// Looks at each child's own flag, not at whether its parent is active. It is also true for an
    /// object without children, so callers create at least one.
    /// </summary>
    private static bool ChildrenShown(GameObject go) => go.Transform.Children.All(c => c.GameObject.ActiveSelf);

    private static MeshRenderer Quad(GameObject go, Material? material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = QuadMesh();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static Mesh QuadMesh()
    {
        // Four corners and two triangles that share the diagonal from 0 to 2. The static batching
        // test relies on the count of four vertices.
        var mesh = new Mesh("quad") { Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) } };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return mesh;
    }

    /// <summary>
    /// The texture matters: EffectUV switches itself off when its material has none.
    /// </summary>
    private static Material TexturedMaterial() => new(Shader.Find("Unlit/Texture")!) { MainTexture = new Texture2D(2, 2) };

    // ---- EffectDelay -------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0, true)]     // shown at the first start
    [InlineData(0.35f, 3, false)] // 0.3 s of 0.35
    [InlineData(0.35f, 4, true)]
    public void EffectDelay_shows_the_children_once_its_delay_has_passed(float delay, int frames, bool shown)
    {
        var go = Effect("a", "b");
        go.AddComponent<EffectDelay>().delayTime = delay;
        go.SetActive(true);
        // With a delay of zero the condition is false whatever the children show, so this checks
        // the rows that have a delay.
        Assert.False(ChildrenShown(go) && delay > 0, "hidden when created");
        // The row with zero frames still runs one, because even without a delay the children
        // appear when the component starts, not on activation.
        Frames(Math.Max(1, frames));
        Assert.Equal(shown, ChildrenShown(go));
    }

    [Fact]
    public void EffectDelay_disabled_and_enabled_hides_its_children_until_a_frame_has_passed_and_stop_keeps_counting()
    {
        var go = Effect("a");
        var delay = go.AddComponent<EffectDelay>();
        go.SetActive(true);
        Frames(1);
        Assert.True(ChildrenShown(go));
        // Turning the component off and on starts the countdown afresh: the children hide and
        // _done is cleared, and even without a delay it takes a frame to show them again.
        delay.Enabled = false;
        delay.Enabled = true;
        Assert.False(ChildrenShown(go));
        Assert.False(delay._done);
        Frames(1);
        Assert.True(ChildrenShown(go));

        delay.delayTime = 0.5f;
        delay.restart();
        delay.stop();
        Assert.False(delay.activeTool);
        // Six frames make 0.6 s, more than the 0.5 s delay, so the countdown started by restart
        // has run out although stop cleared activeTool.
        Frames(6);
        Assert.True(ChildrenShown(go), "stop leaves the countdown running");
    }

    // ---- EffectUV ----------------------------------------------------------------------------

    [Fact]
    public void EffectUV_scrolls_the_shared_material_and_an_offset_past_ten_continues_just_above_zero()
    {
        var material = TexturedMaterial();
        var a = Effect();
        Quad(a, material);
        var uv = a.AddComponent<EffectUV>();
        uv.scrollSpeedX = 3;
        uv.scrollStartY = 0.25f;
        // The second object has the same material but no EffectUV, so the offset is driven by one
        // component however many renderers share the material.
        var b = Effect();
        Quad(b, material);
        a.SetActive(true);
        b.SetActive(true);
        // Speed 3 moves the offset by 0.3 a frame. After 33 frames it is about 9.9; the next step
        // would reach 10.2, which passes ten and goes on at about 0.2.
        Frames(33);
        Assert.True(material.MainTextureOffset.X > 9.8f, $"{material.MainTextureOffset}");
        Frames(1);
        Assert.InRange(material.MainTextureOffset.X, 0.05f, 0.3f);
        Assert.Equal(0.25f, material.MainTextureOffset.Y);
        Assert.Equal(material.MainTextureOffset, uv.cacheVec);

        // Disabling puts the offset back to its start values and lets go of the material. After
        // enabling, one frame gives 0.3, so scrolling begins again from zero and not from where it
        // had stopped.
        uv.Enabled = false;
        Assert.Equal(new Vector2(0, 0.25f), material.MainTextureOffset);
        Assert.Null(uv._mainMaterial);
        uv.Enabled = true;
        Frames(1);
        Assert.Equal(0.3f, material.MainTextureOffset.X, 4);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void EffectUV_without_renderer_material_or_texture_warns_and_switches_itself_off(bool renderer, bool material)
    {
        var go = Effect();
        // The rows stand for no renderer at all, a renderer with a null material, and a material
        // without a texture.
        if (renderer) Quad(go, material ? new Material(Shader.Find("Unlit/Texture")!) : null);
        var uv = go.AddComponent<EffectUV>();
        uv.scrollSpeedX = 1;
        go.SetActive(true);
        Frames(3);
        Assert.False(uv.Enabled);
        // Three frames have run, so a count of one also shows that the warning is not repeated
        // each frame.
        Assert.Equal(1, _warnings.Count("EffectUV"));
    }

    // ---- EffectRotation, FloatingObj --------------------------------------------------------

    [Fact]
    public void EffectRotation_turns_about_its_own_or_the_world_axes()
    {
        var parent = new GameObject("parent");
        // The turned parent makes the object's own axes differ from the world's; the expected
        // result is therefore compared with LocalRotation, which leaves the parent out.
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var own = Effect();
        own.Transform.SetParent(parent.Transform, false);
        own.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var ownRot = own.AddComponent<EffectRotation>();
        ownRot.rotationValue = new Vector3(0, 0, 90);
        var world = Effect();
        world.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var worldRot = world.AddComponent<EffectRotation>();
        worldRot.worldSpace = true;
        worldRot.rotationValue = new Vector3(0, 0, 90);
        own.SetActive(true);
        world.SetActive(true);
        // The rotation value is in degrees per second, so ten frames of 0.1 s give the full 90.
        Frames(10);
        // A quarter turn about the object's own z turns its up to where its right was; about the world's z, world up goes to world left.
        var expectedOwn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // In the product the right factor acts first: the quarter turn about z takes x to y, then
        // the starting turn about x takes y to z. In the world case the starting turn leaves x
        // where it is, and the turn about world z takes it to y.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, own.Transform.LocalRotation), Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) * expectedOwn)) < 1e-3f);
        var worldForward = Vector3.Transform(Vector3.UnitX, world.Transform.Rotation);
        Assert.True(Vector3.Distance(worldForward, Vector3.UnitY) < 1e-3f, $"{worldForward}");
    }

    [Fact]
    public void FloatingObj_bobs_around_its_start_on_physics_steps_and_stays_still_until_played_without_playAwake()
    {
        var still = Effect();
        still.Transform.LocalPosition = new Vector3(1, 2, 3);
        var f = still.AddComponent<FloatingObj>();
        // The large z offset is there to show that it is ignored: z stays at 3 throughout.
        f.offset = new Vector3(0.5f, 0.25f, 9);
        still.SetActive(true);
        Assert.Equal(1f, f.frequency);
        // The angular speed is a full turn divided by frequency, so frequency works as a period in
        // seconds: 1 gives 2π here, and 2 gives π further down. A larger value bobs more slowly.
        Assert.Equal(6.2831855f, f.angularSpeed);
        Assert.InRange(f.phase, 0f, 6.2831855f);
        Frames(10);
        Assert.Equal(new Vector3(1, 2, 3), still.Transform.LocalPosition);
        Assert.False(f.playing);

        f.Play();
        var phase = f.phase;
        Frames(5);
        Assert.True(f.playing);
        Assert.NotEqual(phase, f.phase);
        var p = still.Transform.LocalPosition;
        // The expected position is computed from the phase the component reports, so the check
        // does not depend on where the phase began. X follows the cosine and y the sine, each
        // scaled by its own offset around the start position.
        Assert.Equal(1 + MathF.Cos(f.phase) * 0.5f, p.X, 4);
        Assert.Equal(2 + MathF.Sin(f.phase) * 0.25f, p.Y, 4);
        Assert.Equal(3f, p.Z);
        f.Stop();
        Assert.Equal(new Vector3(1, 2, 3), still.Transform.LocalPosition);

        var awake = Effect();
        var g = awake.AddComponent<FloatingObj>();
        g.playAwake = true;
        g.frequency = 2;
        g.offset = Vector3.One;
        awake.SetActive(true);
        Assert.Equal(MathF.PI, g.angularSpeed, 4);
        Frames(3);
        // Cosine and sine are not zero at the same angle, so with equal offsets the object cannot
        // be at its start position at any phase.
        Assert.NotEqual(Vector3.Zero, awake.Transform.LocalPosition);
    }

    // ---- RenderQueueModifier -----------------------------------------------------------------

    private static Image TargetImage(int canvasSorting, int queue)
    {
        // The image needs a canvas above it because the modifier takes the sorting order from
        // there, while the queue comes from the image's material. A material of its own lets each
        // test set that queue freely.
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.SortingOrder = canvasSorting;
        var go = new GameObject("target", typeof(RectTransform), typeof(Image));
        go.Transform.SetParent(canvas.Transform, false);
        var image = go.GetComponent<Image>()!;
        image.Material = new Material(Shader.Find("UI/Default")!) { RenderQueue = queue };
        return image;
    }

    [Theory]
    [InlineData(0, 2999)]
    [InlineData(1, 3001)]
    [InlineData(7, 2999)]
    public void RenderQueueModifier_puts_every_child_renderer_next_to_the_target(int renderType, int expectedQueue)
    {
        // Type 1 puts the renderers one queue above the target's 3000, and type 0 one below. The
        // row with 7 shows that an unlisted type is treated like 0.
        var target = TargetImage(12, 3000);
        var go = Effect();
        var fx = new GameObject("fx");
        fx.Transform.SetParent(go.Transform, false);
        var particles = fx.AddComponent<ParticleSystemRenderer>();
        particles.SharedMaterial = new Material(Shader.Find("Particles/Additive")!);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(go.Transform, false);
        hidden.SetActive(false);
        var mesh = Quad(hidden, new Material(Shader.Find("Unlit/Texture")!));
        var bare = new GameObject("bare");
        bare.Transform.SetParent(go.Transform, false);
        var noMaterial = Quad(bare, null);
        var m = go.AddComponent<RenderQueueModifier>();
        m.Target = target;
        m.RenderType = renderType;
        go.SetActive(true);
        Frames(1);
        // The inactive child and the one without a material are counted too. The latter has no
        // queue to change but still receives the sorting order.
        Assert.Equal(3, m.rendererCount);
        Assert.Equal(expectedQueue, m.lastQueue);
        Assert.All(new Renderer[] { particles, mesh, noMaterial }, r => Assert.Equal(12, r.SortingOrder));
        Assert.Equal(expectedQueue, particles.SharedMaterial!.RenderQueue);
        Assert.Equal(expectedQueue, mesh.SharedMaterial!.RenderQueue);
        Assert.Null(noMaterial.SharedMaterial);
    }

    [Fact]
    public void RenderQueueModifier_reapplies_on_physics_steps_only_when_asked_and_skips_without_target_or_canvas()
    {
        var target = TargetImage(1, 3000);
        var go = Effect();
        var r = Quad(go, new Material(Shader.Find("Unlit/Texture")!));
        var m = go.AddComponent<RenderQueueModifier>();
        m.Target = target;
        // RenderType is left at its default, which the result of 3001 shows to be the placement
        // above the target.
        go.SetActive(true);
        Frames(1);
        Assert.Equal(3001, r.SharedMaterial!.RenderQueue);

        target.Material.RenderQueue = 3100;
        r.SortingOrder = 0;
        // The target has moved to 3100, yet without UpdateAlways the old queue stays over several
        // frames. Once the flag is on, a single frame brings it to 3101.
        Frames(3);
        Assert.Equal(3001, r.SharedMaterial.RenderQueue);
        m.UpdateAlways = true;
        Frames(1);
        Assert.Equal(3101, r.SharedMaterial.RenderQueue);
        m.UpdateAlways = false;
        r.SortingOrder = 0;
        // A request for one more application, which the component clears after serving it.
        // Resetting the sorting order beforehand makes the work visible, since the queue itself
        // does not change.
        m.RenderNextLateUpdate = true;
        Frames(1);
        Assert.Equal(1, r.SortingOrder); // same queue, applied anyway
        Assert.False(m.RenderNextLateUpdate);

        var loose = Effect();
        var looseR = Quad(loose, new Material(Shader.Find("Unlit/Texture")!) { RenderQueue = 2000 });
        var withoutTarget = loose.AddComponent<RenderQueueModifier>();
        loose.SetActive(true);
        Frames(1);
        // First there is no target, then a target outside any canvas. Apply gives up in both cases
        // before touching anything, so the material keeps 2000 and lastQueue stays 0.
        withoutTarget.Target = new GameObject("no canvas", typeof(RectTransform), typeof(Image)).GetComponent<Image>();
        withoutTarget.Apply();
        Assert.Equal(2000, looseR.SharedMaterial!.RenderQueue);
        Assert.Equal(0, withoutTarget.lastQueue);
    }

    // ---- RenderCirculateActive ---------------------------------------------------------------

    private static Camera SceneCamera()
    {
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        // An orthographic view of half height 5 from z = -10 has the origin in sight, where the
        // effects are placed. The cycle restarts an object while something of it is visible, so
        // tests of the restart need this camera.
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    [Fact]
    public void RenderCirculateActive_takes_its_cycle_from_particles_at_speed_one_and_restarts_them_while_visible()
    {
        SceneCamera();
        var go = Effect();
        var child = new GameObject("sparks");
        child.Transform.SetParent(go.Transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        // The cycle is the longest start delay plus duration: 0.5 + 1.5 = 2 s, against 1 s for the
        // other system. The speed of 3 is set back to 1 by the component, so these seconds match
        // world time.
        ps.Duration = 1.5f;
        ps.StartDelay = 0.5f;
        ps.PlaybackSpeed = 3f;
        ps.Loop = false;
        // No steady emission, one burst of four and a lifetime far beyond the cycle keep the
        // particle count exact: it can fall to zero through a restart, not through age.
        ps.EmissionRate = 0;
        ps.Bursts = new[] { new ParticleBurst(0, 4) };
        ps.StartLifetime = 10;
        ps.StartSpeed = 0;
        child.AddComponent<ParticleSystemRenderer>();
        var slower = new GameObject("slower");
        slower.Transform.SetParent(go.Transform, false);
        var other = slower.AddComponent<ParticleSystem>();
        other.Duration = 1f;
        var circulate = go.AddComponent<RenderCirculateActive>();
        go.SetActive(true);
        Frames(1);
        Assert.Equal(2f, circulate.CirculateTime);
        Assert.Equal(1f, ps.PlaybackSpeed);
        // Nine frames in all, or 0.9 s, are past the 0.5 s delay, so the burst has fired. The
        // three emitted next are extra particles that the restart has to clear as well.
        Frames(8);
        Assert.Equal(4, ps.ParticleCount);
        ps.Emit(3);
        Frames(11); // 2 s since the start: the object went off and on, the system restarted
        Assert.True(go.ActiveSelf);
        Assert.InRange(circulate.elapsed, 0f, 0.11f);
        Assert.Equal(0, ps.ParticleCount); // restarted: waiting out its delay again

        // ManualRender asks for a restart ahead of time; serving it clears the flag and sets the
        // elapsed time to zero.
        circulate.ManualRender = true;
        Frames(1);
        Assert.False(circulate.ManualRender);
        Assert.Equal(0f, circulate.elapsed);
    }

    [Fact]
    public void RenderCirculateActive_takes_its_cycle_from_animation_states_and_animator_clips_and_waits_while_nothing_shows()
    {
        var go = Effect();
        var anim = go.AddComponent<Animation>();
        // The clip of 1.25 s competes with the animator's 2.75 s on the child, and the longer one
        // becomes the cycle.
        anim.Clip = new AnimationClip { name = "a", length = 1.25f };
        var animated = new GameObject("animated");
        animated.Transform.SetParent(go.Transform, false);
        animated.AddComponent<Animator>().RuntimeAnimatorController = new AnimatorController
        {
            states = new[] { new AnimatorControllerState { name = "s", clip = new AnimationClip { name = "b", length = 2.75f } } },
        };
        var sprite = new GameObject("sprite", typeof(SpriteRenderer));
        sprite.Transform.SetParent(go.Transform, false);
        var circulate = go.AddComponent<RenderCirculateActive>();
        go.SetActive(true);
        Frames(1);
        Assert.Equal(2.75f, circulate.CirculateTime);
        Assert.Equal(1f, anim["a"]!.Speed);
        // No camera sees anything: the cycle passes, the count starts over, the object is left alone.
        Frames(30);
        Assert.True(circulate.elapsed < 2.75f);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void RenderCirculateActive_without_particles_animations_or_animators_logs_once_and_turns_its_object_off()
    {
        var go = Effect();
        new GameObject("sprite", typeof(SpriteRenderer)).Transform.SetParent(go.Transform, false);
        var circulate = go.AddComponent<RenderCirculateActive>();
        go.SetActive(true);
        Frames(3);
        Assert.False(go.ActiveSelf);
        // The cycle time is left at 100 when nothing can supply one, and the object is turned off.
        Assert.Equal(100f, circulate.CirculateTime);
        Assert.Null(circulate.renderers);
        // Activating the object again must not log a second time; the count below covers both
        // activations.
        go.SetActive(true);
        Frames(3);
        Assert.Equal(1, _errors.Count("未找到ParticleSystem、Animation或Animator组件，无法自动计算周期时间"));
    }

    [Fact]
    public void RenderCirculateActive_with_a_set_cycle_keeps_it()
    {
        var go = Effect();
        var circulate = go.AddComponent<RenderCirculateActive>();
        // A cycle set before activation replaces the search for one, which is why an object with
        // nothing to measure logs no error here and stays active.
        circulate.CirculateTime = 0.5f;
        go.SetActive(true);
        Frames(2);
        Assert.Equal(0.5f, circulate.CirculateTime);
        Assert.True(go.ActiveSelf);
        Assert.Empty(_errors.Lines);
    }

    // ---- camera hooks ------------------------------------------------------------------------

    /// <summary>The blits that <paramref name="action"/> made.</summary>
    private static List<BlitCall> Blits(Action action)
    {
        // Earlier blits of the same test are still in the list, so the count taken first marks
        // where the new ones begin. ToList fixes the result at once; a lazy Skip would also pick
        // up blits made later.
        var before = Graphics.BlitsThisFrame.Count;
        action();
        return Graphics.BlitsThisFrame.Skip(before).ToList();
    }

    [Fact]
    public void PostEffect_copies_without_a_callback_and_hands_source_and_destination_to_it()
    {
        var cam = SceneCamera();
        var post = cam.GameObject.AddComponent<PostEffect>();
        var source = new RenderTexture(64, 32, 0);
        var destination = new RenderTexture(64, 32, 0);
        Assert.Single(Blits(() => cam.RunImageEffects(source, destination)));
        (RenderTexture, RenderTexture?)? seen = null;
        post.SetCallback((s, d) => seen = (s, d));
        // A callback takes over the whole drawing: the component makes no copy of its own, so a
        // callback that draws nothing leaves the destination unwritten.
        Assert.Empty(Blits(() => cam.RunImageEffects(source, destination)));
        Assert.Equal((source, destination), seen);
        post.SetCallback((_, _) => throw new InvalidOperationException("script failed"));
        // The picture still reaches the screen.
        Assert.Single(Blits(() => cam.RunImageEffects(source, destination)));
    }

    [Fact]
    public void PostEffectOp_calls_its_hooks_around_the_camera_and_survives_a_failing_one()
    {
        var cam = SceneCamera();
        var op = cam.GameObject.AddComponent<PostEffectOp>();
        var calls = new List<string>();
        op.SetCallback(() => calls.Add("pre"), () => calls.Add("post"));
        Frames(1);
        cam.NotifyPreRender();
        cam.NotifyPostRender();
        // The frame that has just run may already have called the hooks, so the last two entries
        // are compared, which are those of the direct calls.
        Assert.Equal(new[] { "pre", "post" }, calls.TakeLast(2));
        // There is no assertion after this: the test passes if neither the exception nor the null
        // second hook gets out of the notify calls.
        op.SetCallback(() => throw new InvalidOperationException("boom"), null);
        cam.NotifyPreRender();
        cam.NotifyPostRender();
    }

    [Fact]
    public void PostEffectTest_blooms_through_quarter_size_temporaries_in_pass_order_and_returns_them()
    {
        var cam = SceneCamera();
        var bloom = cam.GameObject.AddComponent<PostEffectTest>();
        // Sizes that do not divide by four show the rounding down: 402 / 4 gives 100 and 301 / 4
        // gives 75.
        var source = new RenderTexture(402, 301, 0);
        var plain = Blits(() => cam.RunImageEffects(source, null));
        Assert.Single(plain);
        Assert.Null(plain[0].Material);

        bloom._matScreenBloom = new Material(Shader.Find("Hidden/Bloom")!);
        var blits = Blits(() => cam.RunImageEffects(source, null));
        // Pass 0 draws the source into a first temporary, pass 1 draws that into a second, and
        // pass 2 draws the full-size source to the screen with the second bound as _BloomTex. The
        // order matters because each pass reads what the one before it wrote.
        Assert.Equal(new[] { 0, 1, 2 }, blits.Select(b => b.Pass));
        Assert.Equal((100, 75), (blits[0].Destination!.Width, blits[0].Destination!.Height));
        Assert.Same(blits[0].Destination, blits[1].Source);
        Assert.Same(blits[1].Destination, bloom._matScreenBloom.GetTexture("_BloomTex"));
        Assert.Same(source, blits[2].Source);
        Assert.Null(blits[2].Destination);
        // Both temporaries must have gone back to the pool, or each rendered frame would hold on
        // to more of them.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void StaticBatching_combines_its_objects_meshes_at_its_first_start()
    {
        var go = Effect();
        var material = new Material(Shader.Find("Unlit/Texture")!);
        for (var i = 0; i < 3; i++)
        {
            var piece = new GameObject("piece" + i);
            piece.Transform.SetParent(go.Transform, false);
            Quad(piece, material);
        }
        go.AddComponent<StaticBatching>();
        go.SetActive(true);
        Frames(1);
        var enabled = go.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToArray();
        Assert.Single(enabled);
        // Three quads of four vertices each end up in the one renderer left enabled.
        Assert.Equal(12, enabled[0].Mesh!.VertexCount);
    }

    [Fact]
    public void RealTime_runs_on_unscaled_time()
    {
        Time.TimeScale = 0.5f;
        try
        {
            // The difference is compared because the clock need not start at zero. Four frames of
            // 0.1 s add 0.4 s of real time, while the scaled step is half, 0.05 s.
            var before = RealTime.time;
            Frames(4);
            Assert.Equal(0.4f, RealTime.time - before, 3);
            Assert.Equal(0.1f, RealTime.deltaTime, 4);
            Assert.Equal(0.05f, Time.DeltaTime, 4);
        }
        finally
        {
            // Restored even when an assertion fails, since the scale is static and would slow
            // whatever runs after it.
            Time.TimeScale = 1f;
        }
    }
}

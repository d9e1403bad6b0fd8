/*
 * Checks how a UISpriteAnimation collects its frames from an atlas and plays them on an Image.
 * Tests register a fake atlas, set the atlas name and then the prefix, which is the step that
 * builds the frame list, and move time on by stepping the world by hand. World, atlas table,
 * script table and log event are static, so the constructor resets them before each test and
 * Dispose cleans up after it. The later tests cover looping, stopping, copying and use from
 * scripts.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;
using Moonshell.Tests.luahost;

namespace Moonshell.Tests.ui;

public sealed class UISpriteAnimationTests : IDisposable
{
    // 1/64 s is exact in binary, so eight frames make exactly 0.125 s.
    private const float Tick = 1f / 64;

    private readonly List<string> _errors = new();

    public UISpriteAnimationTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        AtlasUtil.ResetForNewRun();
        MainLua.LuaDic.Clear();
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and feed it the errors
        // of later tests.
        Debug.LogMessageReceived -= OnLog;
        AtlasUtil.ResetForNewRun();
        MainLua.LuaDic.Clear();
        // Time scale is global, and one of the tests sets it to zero.
        Time.TimeScale = 1;
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Error) _errors.Add(text);
    }

    /// <summary>Registers an atlas as if its bundle had been loaded.</summary>
    private static void Atlas(string atlas, params string[] sprites)
    {
        var texture = new Texture2D(64, 64);
        // Writes straight into the table, replacing an atlas of the same name. The sprites are
        // keyed by name and share one texture; a name given twice would throw in ToDictionary.
        AtlasUtil.atlasDic[atlas] = sprites.ToDictionary(n => n, n => new Sprite(texture, new Rect(0, 0, 8, 8), Vector2.Zero) { Name = n });
    }

    /// <summary>
    /// Builds names with the animation's own naming method: Frames("f", 3) gives f00, f01 and f02.
    /// </summary>
    private static string[] Frames(string prefix, int count) => Enumerable.Range(0, count).Select(k => UISpriteAnimation.FrameName(prefix, k)).ToArray();

    /// <summary>
    /// The atlas name has to be set before the prefix, because only a change of prefix builds the
    /// frame list.
    /// </summary>
    private static UISpriteAnimation Animation(string atlas, string prefix, int fps = 8)
    {
        var go = new GameObject("emote", typeof(RectTransform), typeof(Image));
        var anim = go.AddComponent<UISpriteAnimation>();
        anim.framesPerSecond = fps;
        anim.AtlasName = atlas;
        anim.namePrefix = prefix;
        return anim;
    }

    /// <summary>
    /// Indexes run from 00 to 19, so 25 sprites give 20 frames. With 00, 01 and 03 the list ends at
    /// the missing 02 and holds 2 frames, with no error. An error is expected only when the list
    /// stays empty: first sprite missing, empty prefix or atlas name, or atlas not loaded.
    /// </summary>
    public static TheoryData<string[], string, string, int, string?> FrameLists => new()
    {
        // atlas sprites, atlas asked for, prefix, frames, error
        { Frames("smile", 5), "emo", "smile", 5, null },
        { Frames("smile", 5).Skip(1).ToArray(), "emo", "smile", 0, "has no sprite smile00" },
        { Frames("smile", 25), "emo", "smile", 20, null },
        { new[] { "smile00", "smile01", "smile03" }, "emo", "smile", 2, null },
        { Frames("smile", 5), "emo", "", 0, "no frames" },
        { Frames("smile", 5), "unloaded", "smile", 0, "atlas unloaded is not loaded" },
        { Frames("smile", 5), "", "smile", 0, "no frames" },
    };

    [Theory]
    [MemberData(nameof(FrameLists))]
    public void The_frame_list_takes_prefix_plus_two_digits_up_to_19_and_stops_at_the_first_gap(
        string[] sprites, string atlas, string prefix, int frames, string? error)
    {
        Atlas("emo", sprites);
        var go = new GameObject("emote", typeof(RectTransform), typeof(Image));
        var anim = go.AddComponent<UISpriteAnimation>();
        anim.AtlasName = atlas;
        // Setting an unchanged prefix does nothing, so a different one goes in first to make the
        // next assignment a real change, even in the row with an empty prefix. Whatever this step
        // logs is cleared before the part under test.
        anim.namePrefix = "other";
        _errors.Clear();
        anim.namePrefix = prefix;

        Assert.Equal(frames, anim.frames);
        Assert.Equal(Frames(prefix, frames), anim.mSprites.Select(s => s.Name));
        Assert.Same(go.GetComponent<Image>(), anim.Image);
        if (error is null) Assert.Empty(_errors);
        else Assert.Contains(_errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void The_prefix_set_before_the_atlas_name_gives_no_frames_until_the_prefix_changes_again()
    {
        Atlas("emo", Frames("a", 3));
        var anim = new GameObject("e", typeof(RectTransform), typeof(Image)).AddComponent<UISpriteAnimation>();
        anim.namePrefix = "a";
        // Setting the atlas name does not rebuild the list, which was already tried without an
        // atlas when the prefix was set.
        anim.AtlasName = "emo";
        Assert.Equal(0, anim.frames);
        // The same prefix again is no change, so the list stays empty.
        anim.namePrefix = "a";
        Assert.Equal(0, anim.frames);
        // Going through "b" makes "a" a new value, and this time the atlas name is in place.
        anim.namePrefix = "b";
        anim.namePrefix = "a";
        Assert.Equal(3, anim.frames);
    }

    [Fact]
    public void At_8_frames_per_second_a_new_frame_comes_every_eighth_of_a_second_of_unscaled_time()
    {
        Atlas("emo", Frames("f", 5));
        var anim = Animation("emo", "f");
        var image = anim.Image!;
        // Game time stands still: the animation runs on unscaled time.
        Time.TimeScale = 0;

        var changes = new List<(int Frame, int Index, string Shown)>();
        var last = anim.mIndex;
        // 96 ticks of 1/64 s are 1.5 s, room for about 12 changes at 8 frames per second. Each
        // change is stored with its tick number, the new index and the sprite on show.
        for (var frame = 1; frame <= 8 * 12; frame++)
        {
            World.Current.Step(Tick);
            if (anim.mIndex == last) continue;
            last = anim.mIndex;
            changes.Add((frame, anim.mIndex, image.Sprite!.Name));
        }

        Assert.Equal(0f, Time.GameTime);
        Assert.True(changes.Count >= 10);
        // Pairs each change with the next. At 8 frames per second a frame lasts 0.125 s, which is
        // 8 ticks, so each gap must be exactly 8 with no drift building up.
        var gaps = changes.Zip(changes.Skip(1), (a, b) => b.Frame - a.Frame).ToArray();
        Assert.All(gaps, g => Assert.Equal(8, g));
        Assert.All(changes, c => Assert.Equal(UISpriteAnimation.FrameName("f", c.Index), c.Shown));
        // With five frames the index goes from 4 back to 0.
        Assert.Equal(new[] { 1, 2, 3, 4, 0, 1 }, changes.Take(6).Select(c => c.Index));
        Assert.True(anim.isPlaying);
    }

    [Fact]
    public void With_two_loop_times_the_object_hides_itself_when_the_second_round_ends()
    {
        Atlas("emo", Frames("f", 3));
        // At 60 frames per second a frame lasts 1/60 s, so a step of 1/30 s is long enough to
        // bring a new frame every time.
        var anim = Animation("emo", "f", fps: 60);
        anim.LoopTimes = 2;
        var go = anim.GameObject;

        var states = new List<(bool Active, int LoopTimes)>();
        // The limit of 40 steps keeps the test from running forever if the object never hides.
        for (var i = 0; i < 40 && go.ActiveSelf; i++)
        {
            var before = anim.mIndex;
            World.Current.Step(1f / 30);
            // A round has ended when the index returns to 0 from another value. With three frames
            // the index goes 1, 2, 0, so that happens on every third step.
            if (anim.mIndex == 0 && before != 0) states.Add((go.ActiveSelf, anim.LoopTimes));
        }

        // The first round ends with the object still shown, the second one hides it.
        Assert.Equal(new[] { (true, 1), (false, 0) }, states);
        // Hiding at the end of the last round does not clear the playing flag; only the object
        // becomes inactive.
        Assert.True(anim.isPlaying);
    }

    [Fact]
    public void A_non_looping_animation_stops_on_its_last_frame_and_Reset_plays_it_again()
    {
        Atlas("emo", Frames("f", 3));
        var anim = Animation("emo", "f", fps: 60);
        anim.loop = false;
        for (var i = 0; i < 20; i++) World.Current.Step(1f / 30);

        Assert.False(anim.isPlaying);
        // The index has already wrapped to 0 while the image keeps the last sprite, so mIndex does
        // not tell what a stopped animation shows.
        Assert.Equal(0, anim.mIndex);
        Assert.Equal("f02", anim.Image!.Sprite!.Name);
        Assert.True(anim.GameObject.ActiveSelf);

        // Reset puts the first sprite back at once, before any step.
        anim.Reset();
        Assert.True(anim.isPlaying);
        Assert.Equal("f00", anim.Image.Sprite!.Name);
        World.Current.Step(1f / 30);
        Assert.Equal(1, anim.mIndex);
    }

    /// <summary>
    /// One row has a rate of zero with enough frames, the other a valid rate with only one frame;
    /// either is enough to keep the animation still.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(8, 1)]
    public void Nothing_plays_below_one_frame_per_second_or_with_a_single_frame(int fps, int frameCount)
    {
        Atlas("emo", Frames("f", frameCount));
        var anim = Animation("emo", "f", fps);
        for (var i = 0; i < 30; i++) World.Current.Step(0.1f);
        Assert.Equal(0, anim.mIndex);
        // Not even the elapsed time is added up, though 30 steps of 0.1 s would be 24 frames at 8
        // per second.
        Assert.Equal(0f, anim.mDelta);
    }

    [Fact]
    public void A_copy_of_an_animation_with_its_prefix_set_takes_its_frames_and_plays()
    {
        Atlas("emo", Frames("f", 4));
        var anim = Animation("emo", "f", fps: 60);
        var copy = EngineObject.Instantiate(anim.GameObject).GetComponent<UISpriteAnimation>()!;

        // Nothing sets the prefix on the copy, so its frames must come from the copying itself,
        // into a list of its own and with the Image of its own object.
        Assert.Equal(4, copy.frames);
        Assert.NotSame(anim.mSprites, copy.mSprites);
        Assert.Same(copy.GetComponent<Image>(), copy.Image);
        World.Current.Step(1f / 30);
        Assert.Equal("f01", copy.Image!.Sprite!.Name);
    }

    [Fact]
    public void Scripts_read_and_write_the_properties_by_their_names()
    {
        Atlas("emo", Frames("cry", 6));
        var go = new GameObject("emote", typeof(RectTransform), typeof(Image));
        using var s = new ScriptHost();
        s["go"] = go;
        // The script keeps the same order as the C# tests, atlas name before prefix. It reads the
        // properties before calling Reset and leaves the values in globals for the checks below.
        s.Run("""
            anim = LuaCallShellUtil.AddMissingComponent(go, UISpriteAnimation)
            anim.AtlasName = 'emo'
            anim.namePrefix = 'cry'
            anim.framesPerSecond = 12
            anim.LoopTimes = 3
            anim.loop = false
            frames, fps, playing, prefix, atlas = anim.frames, anim.framesPerSecond, anim.isPlaying, anim.namePrefix, anim.AtlasName
            image = anim.Image
            anim:Reset()
            """);
        var anim = go.GetComponent<UISpriteAnimation>()!;
        // Converted first, so the check does not depend on the numeric type the script host
        // returns.
        Assert.Equal(6, Convert.ToInt32(s["frames"]));
        Assert.Equal(12, Convert.ToInt32(s["fps"]));
        Assert.Equal(true, s["playing"]);
        Assert.Equal("cry", s["prefix"]);
        Assert.Equal("emo", s["atlas"]);
        Assert.Same(go.GetComponent<Image>(), s["image"]);
        Assert.Equal(3, anim.LoopTimes);
        Assert.False(anim.loop);
        Assert.Equal("cry00", anim.Image!.Sprite!.Name);
    }
}

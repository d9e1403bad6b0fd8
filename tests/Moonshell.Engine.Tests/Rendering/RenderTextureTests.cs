/*
 * Checks the pool of temporary render textures: when a returned one is lent again, when it is
 * destroyed, and how wrong releases and sizes are handled. The tests follow the pool through
 * TemporariesInUse and TemporariesFree. These counters are static, so the expected numbers rely on
 * the world reset in the constructor.
 */
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.Tests.Rendering;

public class RenderTextureTests
{
    public RenderTextureTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    [Fact]
    public void Temporaries_are_reused_by_size_and_layout_and_never_lent_twice()
    {
        var a = RenderTexture.GetTemporary(200, 150, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear);
        var b = RenderTexture.GetTemporary(200, 150, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear);
        Assert.NotSame(a, b);
        Assert.True(a.IsTemporary);
        Assert.Equal((200, 150), (a.Width, a.Height));
        Assert.Equal(2, RenderTexture.TemporariesInUse);

        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(1, RenderTexture.TemporariesFree);
        // Another size or depth does not take the returned one.
        var other = RenderTexture.GetTemporary(100, 150);
        // Same size as the returned texture but with depth 24 instead of 0, so a new one must be
        // made.
        var deep = RenderTexture.GetTemporary(200, 150, 24, RenderTextureFormat.ARGB32);
        Assert.NotSame(a, other);
        Assert.NotSame(a, deep);
        // The filter mode is not part of the match: the texture returned with Bilinear comes back
        // and is switched to Point.
        var again = RenderTexture.GetTemporary(200, 150, 0, RenderTextureFormat.ARGB32, FilterMode.Point);
        Assert.Same(a, again);
        Assert.Equal(FilterMode.Point, again.FilterMode);
        Assert.Equal(0, RenderTexture.TemporariesFree);

        // Giving back twice, or something that is not a temporary, is logged and ignored.
        var logs = new List<string>();
        Debug.LogMessageReceived += (text, _, _) => logs.Add(text);
        // This first release is valid. The second one and the release of a plain texture make the
        // two log entries, and b enters the pool only once, so one texture is free.
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(new RenderTexture(10, 10));
        Assert.Equal(2, logs.Count(l => l.Contains("not lent out")));
        Assert.Equal(1, RenderTexture.TemporariesFree);
    }

    [Fact]
    public void Returned_temporaries_are_let_go_after_idle_frames_and_bad_sizes_are_clamped()
    {
        var a = RenderTexture.GetTemporary(64, 64);
        RenderTexture.ReleaseTemporary(a);
        // One frame more than the limit, so the returned texture has passed it and is destroyed
        // instead of being lent again.
        new HeadlessRunner().Run(RenderTexture.IdleFramesBeforeRelease + 1, 1f / 60f);
        var b = RenderTexture.GetTemporary(64, 64);
        Assert.NotSame(a, b);
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, RenderTexture.TemporariesFree);

        // Zero and negative sizes are both raised to 1, while too large a width is cut to MaxSize.
        var tiny = RenderTexture.GetTemporary(0, -5);
        Assert.Equal((1, 1), (tiny.Width, tiny.Height));
        var huge = new RenderTexture(100_000, 10);
        Assert.Equal(RenderTexture.MaxSize, huge.Width);
        // No CPU pixels: reading one is harmless.
        Assert.Equal(default, huge.GetPixel(5, 5));
    }
}

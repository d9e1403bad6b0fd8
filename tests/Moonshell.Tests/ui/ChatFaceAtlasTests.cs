/*
 * Builds the emoticon atlas from the demo's source files with BundleBuilder, serves the result as
 * a package file and checks the sprites that AtlasUtil reads from it. BuildFromDemo returns the
 * bundle's bytes, the resource fixture offers them under the target's path, and the test pumps
 * until the atlas is there. AtlasUtil keeps its atlases in static state, so it is reset before and
 * after the test.
 */
using Moonshell.Pack.Bundles;
using Moonshell.Tests.resources;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.ui;

/// <summary>The demo's emoticon atlas "chatface", built by the pack tool from its source and loaded through AtlasUtil.</summary>
public sealed class ChatFaceAtlasTests : IDisposable
{
    /// <summary>
    /// Must match the folders that BuildFromDemo copies into, because the built file is looked up
    /// under this path.
    /// </summary>
    private const string Bundle = "lib/atlas/chatface/chatface_atlas.ab";
    private readonly ResourceFixture _f = new();

    public ChatFaceAtlasTests() => AtlasUtil.ResetForNewRun();

    public void Dispose()
    {
        AtlasUtil.ResetForNewRun();
        _f.Dispose();
    }

    private static byte[] BuildFromDemo()
    {
        var root = Directory.CreateTempSubdirectory("moonshell-chatface-").FullName;
        try
        {
            var src = Path.Combine(root, "src", "lib", "atlas", "chatface", "chatface_atlas");
            Directory.CreateDirectory(src);
            foreach (var file in Directory.GetFiles(RepoFiles.Path("demo/bundles/lib/atlas/chatface/chatface_atlas")))
                File.Copy(file, Path.Combine(src, Path.GetFileName(file)));
            var result = BundleBuilder.Build(new BundleBuildOptions(Path.Combine(root, "src"), Path.Combine(root, "out")) { Target = ResourceFixture.Target });
            Assert.True(result.Succeeded, string.Join("\n", result.Log.Errors));
            // Read into memory here, as the finally block deletes the whole folder before the
            // caller gets the bytes.
            return File.ReadAllBytes(Path.Combine(root, "out", ResourceFixture.Target, Bundle));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_demo_atlas_loads_with_its_still_faces_and_whole_animations()
    {
        _f.Dependencies[Bundle] = new List<string>();
        _f.AddFile(Place.Package, ResourceFixture.Target + "/" + Bundle, BuildFromDemo());
        _f.Start();
        // No callback is given, so the pump below polls for the dictionary instead.
        AtlasUtil.PreloadAtlas(MotionTextChat.AtlasName, null);
        Assert.True(_f.Pump(() => AtlasUtil.GetSpriteDic(MotionTextChat.AtlasName) is not null));
        var faces = AtlasUtil.GetSpriteDic(MotionTextChat.AtlasName)!;

        foreach (var still in new[] { "smile", "laugh", "angry", "heart", "sleep" })
            Assert.True(faces.ContainsKey(still), still);
        // Animated faces: five-character names "xx_00", "xx_01", … with no gap, as the chat text plays them.
        var animations = faces.Keys.Where(k => k.Length == 5 && k.Split('_').Length == 2).GroupBy(k => k[..3]).ToList();
        Assert.Equal(new[] { "hh_", "lv_", "wx_" }, animations.Select(g => g.Key).Order());
        // For "hh_00" the group key is "hh_" and the frame number 0. Still names such as "smile"
        // also have five characters but no underscore, so they form no group. Comparing with 0, 1,
        // 2, … exposes a missing frame.
        foreach (var a in animations)
        {
            var frames = a.Select(k => int.Parse(k[3..])).Order().ToList();
            Assert.Equal(Enumerable.Range(0, frames.Count), frames);
            Assert.True(frames.Count >= 4, a.Key);
        }
        Assert.All(faces.Values, s => Assert.Equal((32f, 32f), (s.Rect.Width, s.Rect.Height)));
        Assert.All(faces, p => Assert.Equal(p.Key, p.Value.Name));
        Assert.DoesNotContain(_f.LogTexts(), t => t.Contains("atlas chatface", StringComparison.Ordinal));
    }
}

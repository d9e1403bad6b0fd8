/*
 * Checks what AssetBundleManifest answers for small dependency graphs: the transitive order, the
 * sorted lists and the empty answers for unknown names. Both tests describe a graph as a short
 * string, which Manifest parses into ManifestData and hands to the constructor. Each call builds
 * its own manifest, so the tests share no state.
 */
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Serialization;

namespace Moonshell.Engine.Tests.Assets;

public sealed class ManifestTests
{
    private static AssetBundleManifest Manifest(string graph)
    {
        // "a:b,c b:d" — bundle a depends on b and c, b on d; bundles named only as dependencies are listed too.
        var data = new ManifestData { Target = "Android" };
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var part in graph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Index 1 of the split is read unconditionally, so a bundle without dependencies still
            // needs its colon: "m:" works, a bare "m" throws.
            var (name, deps) = (part.Split(':')[0], part.Split(':')[1].Split(',', StringSplitOptions.RemoveEmptyEntries));
            data.Bundles.Add(new ManifestBundleInfo { Name = name, Dependencies = deps.ToList() });
            all.Add(name);
            foreach (var d in deps) all.Add(d);
        }
        foreach (var n in all.Where(n => data.Bundles.All(b => b.Name != n))) data.Bundles.Add(new ManifestBundleInfo { Name = n });
        return new AssetBundleManifest(data);
    }

    /// <summary>
    /// Dependencies are visited in name order, not in written order: for "a:c,b b:d c:d", b is
    /// visited first and puts d ahead of itself, then c adds just itself, giving "d b c". A cycle
    /// ends, and the bundle asked about stays out of its own list.
    /// </summary>
    [Theory]
    [InlineData("a:b b:c", "a", "c b")]
    [InlineData("a:c,b b:d c:d", "a", "d b c")]
    [InlineData("a:b,c b:c c:", "a", "c b")]
    [InlineData("a:b b:a", "a", "b")]
    [InlineData("a:b b:a", "b", "a")]
    [InlineData("a:a,b", "a", "b")]
    [InlineData("top:ui,lib ui:lib,shader lib:shader", "top", "shader lib ui")]
    [InlineData("a:b", "b", "")]
    [InlineData("a:b", "unknown", "")]
    public void All_dependencies_come_depth_first_each_after_its_own_dependencies(string graph, string bundle, string expected)
    {
        var manifest = Manifest(graph);

        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), manifest.GetAllDependencies(bundle));
    }

    [Fact]
    public void Lists_are_sorted_and_callers_get_their_own_copies()
    {
        var manifest = Manifest("z:y,x,y m:");

        Assert.Equal(new[] { "m", "x", "y", "z" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "x", "y" }, manifest.GetDirectDependencies("z"));
        manifest.GetAllDependencies("z")[0] = "changed";
        manifest.GetDirectDependencies("z")[0] = "changed";
        Assert.Equal(new[] { "x", "y" }, manifest.GetAllDependencies("z"));
        Assert.Equal(new[] { "x", "y" }, manifest.GetDirectDependencies("z"));
        Assert.Empty(manifest.GetDirectDependencies("nothing"));
        Assert.Equal("", manifest.GetAssetBundleHash("nothing"));
    }
}

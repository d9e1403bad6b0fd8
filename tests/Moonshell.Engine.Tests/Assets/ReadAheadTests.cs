/*
 * Compares each ahead-of-time path with its plain counterpart, run on the same bytes, so the plain
 * result serves as the expected value. The font tests open bundles from the shared fixture and
 * call ReadFontsAhead before LoadAsset; the image test runs Texture2D.DecodeAhead against
 * FromImageBytes. Log lines are compared as well as results, since a failure on a worker must not
 * be lost or worded differently.
 */
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Tests.Assets;

/// <summary>
/// Work begun on a worker ahead of its step (a bundle's fonts inflated, an image decoded) gives what the
/// plain call gives, failures and their log lines included.
/// </summary>
public sealed class ReadAheadTests : IClassFixture<BundleRoundTripTests.Built>
{
    private readonly BundleKit _kit;

    public ReadAheadTests(BundleRoundTripTests.Built built)
    {
        _kit = built.Kit;
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    /// <summary>
    /// Reads the file anew on each use, so a test may damage its array without touching the bundle
    /// on disk or another test's copy.
    /// </summary>
    private byte[] Common => File.ReadAllBytes(_kit.BundlePath("ui/common.ab"));

    [Fact]
    public void A_font_read_ahead_loads_as_the_plain_load_does_and_the_prefab_using_it_shares_it()
    {
        _ = AssetBundle.LoadFromFile(_kit.BundlePath("lib/base.ab"))!;
        var common = AssetBundle.LoadFromMemory(Common)!;
        common.ReadFontsAhead();
        // Asking a second time must do no harm: the load below still yields one shared font.
        common.ReadFontsAhead();
        var login = AssetBundle.LoadFromFile(_kit.BundlePath("ui/login.ab"))!;

        var root = login.LoadAsset<GameObject>("Login")!;
        var font = common.LoadAsset<Font>("gamefont")!;

        Assert.Equal(AssetFiles.FontHeader(), font.Data);
        Assert.Same(font, root.GetComponent<ProbePanel>()!.font);
        Assert.Same(font, common.LoadAsset<Font>("gamefont"));
    }

    [Fact]
    public void A_damaged_font_read_ahead_gives_null_and_the_plain_loads_line()
    {
        // The font entry is deflated: change a byte of its compressed data (after its local header).
        var bytes = Common;
        var name = System.Text.Encoding.ASCII.GetBytes("data/gamefont.ttf");
        // The first match is the local header's copy of the name, as a zip's central directory
        // comes last. The name follows 30 fixed bytes, so stepping back 30 gives the header, which
        // the signature check then confirms.
        var header = bytes.AsSpan().IndexOf(name) - 30;
        Assert.Equal(0x04034b50u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(header)));
        // Skips the fixed part, the 17-byte name and the extra field, whose length is at offset
        // 28, so the data starts at header + 47 + that length.
        var data = header + 30 + name.Length + System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(header + 28));
        var compressed = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(header + 18));
        // XOR with a nonzero value is certain to change the byte, and the midpoint lies well
        // inside the compressed data.
        bytes[data + compressed / 2] ^= 0x5A;
        string[] Load(bool ahead)
        {
            // Both runs open the same bytes, so each starts from a fresh world and unloads its
            // bundle at the end.
            World.Reset();
            using var log = new AssetFiles.LogCapture();
            var bundle = AssetBundle.LoadFromMemory(bytes)!;
            if (ahead) bundle.ReadFontsAhead();
            Assert.Null(bundle.LoadAsset<Font>("gamefont"));
            bundle.Unload(true);
            return log.Lines.Select(l => $"{l.Type} {l.Text}").ToArray();
        }

        var plain = Load(ahead: false);
        var ahead = Load(ahead: true);

        Assert.Contains(plain, l => l.Contains("'data/gamefont.ttf' is damaged", StringComparison.Ordinal));
        Assert.Equal(plain, ahead);
    }

    [Fact]
    public void A_bundle_unloaded_while_its_font_is_read_ahead_loads_nothing_and_throws_nothing()
    {
        var common = AssetBundle.LoadFromMemory(Common)!;
        common.ReadFontsAhead();
        common.Unload(true);

        Assert.Null(common.LoadAsset<Font>("gamefont"));
        // The same bundle opens again (the unloaded one left the open set).
        Assert.NotNull(AssetBundle.LoadFromMemory(Common)!.LoadAsset<Font>("gamefont"));
    }

    /// <summary>
    /// Cutting the last picture to 40 bytes leaves the PNG signature and header chunk (33 bytes)
    /// whole, so decoding starts out well and fails later than for plain junk.
    /// </summary>
    public static TheoryData<string, byte[]> Images => new()
    {
        { "a picture", AssetFiles.Png(5, 3, BundleKit.Red, BundleKit.Blue) },
        { "not an image", new byte[] { 1, 2, 3, 4, 5 } },
        { "empty", Array.Empty<byte>() },
        { "a cut picture", AssetFiles.Png(6, 6, BundleKit.Green)[..40] },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void An_image_decoded_ahead_is_the_texture_and_log_of_the_plain_decode(string name, byte[] bytes)
    {
        (Texture2D? Texture, string[] Log) Decode(bool ahead)
        {
            using var log = new AssetFiles.LogCapture();
            var texture = ahead ? Texture2D.DecodeAhead(bytes, "bg")() : Texture2D.FromImageBytes(bytes, "bg");
            return (texture, log.Lines.Select(l => $"{l.Type} {l.Text}").ToArray());
        }

        var plain = Decode(ahead: false);
        var ahead = Decode(ahead: true);

        Assert.Equal(plain.Log, ahead.Log);
        Assert.Equal(plain.Texture is null, ahead.Texture is null);
        if (plain.Texture is null)
        {
            // Without this check, two decoders that both failed on the good picture would agree
            // and pass.
            Assert.True(name != "a picture");
            Assert.Single(plain.Log);
            return;
        }
        Assert.Equal((plain.Texture.Width, plain.Texture.Height, plain.Texture.Name, plain.Texture.Version),
            (ahead.Texture!.Width, ahead.Texture.Height, ahead.Texture.Name, ahead.Texture.Version));
        Assert.Equal(plain.Texture.Rgba, ahead.Texture.Rgba);
    }
}

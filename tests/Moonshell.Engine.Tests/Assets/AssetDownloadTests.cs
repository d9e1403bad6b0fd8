/*
 * Downloads images and asset bundles through the engine's web requests, mostly from a local test
 * server and once from a file URL, and checks the result, the errors and the decoded content.
 * Server and bundles are fixtures shared by the tests of the class, so the constructor clears the
 * server's faults and calls WebTest.Fresh before each one. A test first writes the file to serve,
 * runs the request to its end with WebTest.Run, and then asks the matching download handler for
 * its content, which is null unless the request succeeded.
 */
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;
using Moonshell.Engine.Tests.Networking;

namespace Moonshell.Engine.Tests.Assets;

public sealed class AssetDownloadTests : IClassFixture<WebRequestHttpTests.ServerFixture>, IClassFixture<BundleRoundTripTests.Built>
{
    private readonly WebTestServer _web;
    private readonly BundleKit _kit;

    public AssetDownloadTests(WebRequestHttpTests.ServerFixture server, BundleRoundTripTests.Built built)
    {
        _web = server.Web;
        _web.Files.ClearFaults();
        _kit = built.Kit;
        WebTest.Fresh();
    }

    [Fact]
    public void A_downloaded_png_becomes_a_texture_at_completion()
    {
        _web.WriteFile("img/face.png", AssetFiles.Png(5, 3, BundleKit.Red, BundleKit.Blue));
        // The query is there to show that it stays out of the texture's name, which must be
        // "face".
        using var request = WebRequestTexture.GetTexture(_web.FilesUrl + "img/face.png?v=1");

        request.SendWebRequest();
        // The request has been sent but not yet run to its end, so there must be no texture so
        // far.
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        WebTest.Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var texture = DownloadHandlerTexture.GetContent(request)!;
        Assert.Equal(("face", 5, 3), (texture.Name, texture.Width, texture.Height));
        // AssetFiles.Png puts the corner colour in the last row of the file, so blue at (0, 0)
        // shows that textures count y from the bottom. (4, 2) is the opposite corner of the 5 × 3
        // image.
        Assert.Equal(BundleKit.Blue, texture.GetPixel(0, 0));
        Assert.Equal(BundleKit.Red, texture.GetPixel(4, 2));
    }

    [Fact]
    public void A_body_that_is_no_image_is_a_data_processing_error_without_texture()
    {
        // The file exists and is served normally; only decoding its body can fail, which is why
        // the result is a data processing error and not a protocol error.
        _web.WriteFile("img/fake.png", "<html>not found</html>"u8.ToArray());

        using var request = WebTest.Run(WebRequestTexture.GetTexture(_web.FilesUrl + "img/fake.png"));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("Cannot decode image", request.Error);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
    }

    [Fact]
    public void A_downloaded_bundle_is_open_at_completion_and_a_second_copy_is_refused()
    {
        _web.WriteFile("Android/ui/common.ab", File.ReadAllBytes(_kit.BundlePath("ui/common.ab")));
        var url = _web.FilesUrl + "Android/ui/common.ab";

        using var request = WebTest.Run(WebRequestAssetBundle.GetAssetBundle(url));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var bundle = DownloadHandlerAssetBundle.GetContent(request)!;
        // The bundle goes by "ui/common.ab", without the Android folder of the URL, and the lookup
        // by that name must give the very same object.
        Assert.Equal("ui/common.ab", bundle.Name);
        Assert.Same(bundle, AssetBundle.GetLoadedAssetBundle("ui/common.ab"));
        // The buffer is released before the first asset is loaded, so the load proves that the
        // open bundle doesn't depend on it.
        request.DownloadHandler!.ReleaseBuffer();
        Assert.Equal("hello 你好", bundle.LoadAsset<TextAsset>("notes")!.Text);

        // Capturing starts after the first download, so the "already open" line can only come from
        // the second, made while the first bundle is still open.
        using var log = new AssetFiles.LogCapture();
        using var again = WebTest.Run(WebRequestAssetBundle.GetAssetBundle(url));
        Assert.Equal(WebRequestResult.DataProcessingError, again.Result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(again));
        Assert.True(log.Has("already open"), log.All);
    }

    [Fact]
    public void A_body_that_is_no_bundle_or_a_missing_file_gives_no_bundle()
    {
        _web.WriteFile("Android/broken.ab", "PK not really"u8.ToArray());
        using var log = new AssetFiles.LogCapture();

        using var broken = WebTest.Run(WebRequestAssetBundle.GetAssetBundle(_web.FilesUrl + "Android/broken.ab"));
        using var missing = WebTest.Run(WebRequestAssetBundle.GetAssetBundle(_web.FilesUrl + "Android/none.ab"));

        Assert.Equal(WebRequestResult.DataProcessingError, broken.Result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(broken));
        Assert.True(log.Has("broken.ab' could not be opened"), log.All);
        // The two failures differ in kind: the broken file arrives whole but can't be opened,
        // while the missing one already fails with the server's answer.
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(missing));
        // Neither failure may leave a bundle registered. The check also needs the test to start
        // with none open.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_from_a_file_url_opens_the_same_way()
    {
        using var request = WebTest.Run(WebRequestAssetBundle.GetAssetBundle("file://" + _kit.BundlePath("lib/base.ab")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("base", DownloadHandlerAssetBundle.GetContent(request)!.LoadAsset<TextAsset>("base")!.Text);
    }
}

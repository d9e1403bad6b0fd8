using System.Security.Cryptography;
using System.Text;
using Moonshell.Pack.Release;
using Moonshell.Tools.Tests.Pack;

namespace Moonshell.Tools.Tests.Release;

public sealed class ListSigningTests : IClassFixture<DemoRelease>, IDisposable
{
    private readonly DemoRelease _demo;
    private readonly PackSource _src = new();

    public ListSigningTests(DemoRelease demo)
    {
        _demo = demo;
        _src.Write("lua/lua_main/LuaStart.lua", "print('start')");
        _src.Write("ui/a/a.txt", "A");
    }

    public void Dispose() => _src.Dispose();

    public static TheoryData<string> Tamperings => new() { "flip a byte", "append a line", "other file's signature", "other key", "garbage", "truncated", "empty", "no key", "P-384 key" };

    [Fact]
    public void Every_list_of_the_demo_server_verifies_with_the_packaged_public_key()
    {
        var signed = ServerFolderSigner.SignedFiles(_demo.ServerRoot);
        Assert.Equal(new[]
        {
            "1.0.0/basefilelist.txt", "1.0.0/filelist.txt", "1.0.0/sha256list.txt",
            "1.0.1/basefilelist.txt", "1.0.1/filelist.txt", "1.0.1/patchlist.txt", "1.0.1/sha256list.txt",
            "check.txt", "demo_apkurl.txt", "demo_apkversion.txt", "version.txt",
        }, signed);
        foreach (var rel in signed)
        {
            var path = Path.Combine(_demo.ServerRoot, rel);
            var signature = File.ReadAllText(path + ".sig");
            Assert.Matches("^[A-Za-z0-9+/]{86}==\n$", signature);
            Assert.True(ListSignature.Verify(File.ReadAllBytes(path), signature, _demo.Key.PublicKeyText), rel);
        }
    }

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_changed_list_or_a_wrong_signature_or_key_fails(string how)
    {
        var list = File.ReadAllBytes(Path.Combine(_demo.ServerRoot, "1.0.1", "filelist.txt"));
        var signature = File.ReadAllText(Path.Combine(_demo.ServerRoot, "1.0.1", "filelist.txt.sig"));
        var key = _demo.Key.PublicKeyText;
        Assert.True(ListSignature.Verify(list, signature, key));
        using var other = SigningKey.Generate();
        switch (how)
        {
            case "flip a byte":
                list[list.Length / 2] ^= 1;
                break;
            case "append a line":
                list = list.Concat(Encoding.UTF8.GetBytes("Android/evil.ab\t1f\t1\n")).ToArray();
                break;
            case "other file's signature":
                signature = File.ReadAllText(Path.Combine(_demo.ServerRoot, "1.0.1", "basefilelist.txt.sig"));
                break;
            case "other key":
                key = other.PublicKeyText;
                break;
            case "garbage":
                signature = "not base64 at all!";
                break;
            case "truncated":
                signature = signature[..40];
                break;
            case "empty":
                signature = "";
                break;
            case "no key":
                key = "";
                break;
            case "P-384 key":
                using (var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                {
                    key = Convert.ToBase64String(ecdsa.ExportSubjectPublicKeyInfo());
                    signature = Convert.ToBase64String(ecdsa.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)[..64]);
                }
                break;
        }
        Assert.False(ListSignature.Verify(list, signature, key));
    }

    [Fact]
    public void Keygen_writes_a_private_key_only_its_owner_reads_and_prints_the_public_key()
    {
        var keys = Path.Combine(_src.Root, "keys");
        var privatePath = Path.Combine(keys, "update.pem");

        var (code, output, errors) = _src.Run("keygen", "--private-key", privatePath, "--public-key", Path.Combine(keys, "update.pub"));

        Assert.True(code == 0, errors);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(privatePath));
        using var key = SigningKey.Load(privatePath, out var error);
        Assert.True(key is not null, error);
        Assert.Contains($"update.publicKey: {key!.PublicKeyText}", output);
        Assert.Equal(key.PublicKeyText + "\n", File.ReadAllText(Path.Combine(keys, "update.pub")));
        Assert.DoesNotContain("PRIVATE", output);

        // Never over an existing key, never inside a repository.
        var again = _src.Run("keygen", "--private-key", privatePath);
        Assert.Equal(1, again.Code);
        Assert.Contains("exists already", again.Err);
        var inRepo = Path.Combine(RepoPaths.Root, "build", "update-" + Guid.NewGuid().ToString("N") + ".pem");
        var refused = _src.Run("keygen", "--private-key", inRepo);
        Assert.Equal(1, refused.Code);
        Assert.Contains("inside the repository", refused.Err);
        Assert.False(File.Exists(inRepo));
    }

    [Fact]
    public void A_signed_release_never_puts_the_private_key_into_what_is_published()
    {
        var privatePath = Path.Combine(_src.Root, "keys", "update.pem");
        var publicPath = Path.Combine(_src.Root, "keys", "update.pub");
        Assert.Equal(0, _src.Run("keygen", "--private-key", privatePath, "--public-key", publicPath).Code);
        var root = Path.Combine(_src.Root, "server");
        var package = Path.Combine(_src.Root, "pkg", "game.pkg");
        var files = Path.Combine(_src.Root, "files");
        Directory.CreateDirectory(files);
        File.WriteAllText(Path.Combine(files, "settings.json"), "{}");

        var server = _src.Run("server-version", "--root", root, "--version", "1", "--bundle-source", _src.Source, "--sign-key", privatePath);
        var pkg = _src.Run("release-package", "--version", "1", "--bundle-source", _src.Source, "--files", files, "--out", package,
            "--public-key", publicPath, "--allow-missing");

        Assert.True(server.Code == 0, server.Err);
        Assert.True(pkg.Code == 0, pkg.Err);
        Assert.Equal(5, Directory.GetFiles(root, "*.sig", SearchOption.AllDirectories).Length);
        var pem = File.ReadAllText(privatePath);
        var body = pem.Split('\n').Where(l => !l.StartsWith("-----", StringComparison.Ordinal) && l.Length > 0).ToArray();
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportFromPem(pem);
        var d = ecdsa.ExportParameters(true).D!;
        var published = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => (f, File.ReadAllBytes(f)))
            .Concat(DemoRelease.Entries(package).Select(e => (e.Key, e.Value)));
        foreach (var (name, bytes) in published)
        {
            var text = Encoding.Latin1.GetString(bytes);
            Assert.False(text.Contains("PRIVATE KEY", StringComparison.Ordinal), name);
            Assert.All(body, line => Assert.DoesNotContain(line, text));
            Assert.Equal(-1, bytes.AsSpan().IndexOf(d));
        }
        Assert.Contains(File.ReadAllText(publicPath).Trim(), Encoding.UTF8.GetString(DemoRelease.Entries(package)["assets/settings.json"]));

        // A key kept inside the folder that gets published is refused before anything is signed.
        var inside = Path.Combine(root, "key.pem");
        File.Copy(privatePath, inside);
        var refused = _src.Run("server-version", "--root", root, "--version", "2", "--bundle-source", _src.Source, "--sign-key", inside);
        Assert.Equal(1, refused.Code);
        Assert.Contains("inside the folder", refused.Err);
        Assert.False(Directory.Exists(Path.Combine(root, "2")));
    }

    [Fact]
    public void The_sign_verb_signs_a_hand_edited_check_list_again()
    {
        var privatePath = Path.Combine(_src.Root, "keys", "update.pem");
        Assert.Equal(0, _src.Run("keygen", "--private-key", privatePath).Code);
        var root = Path.Combine(_src.Root, "server");
        Assert.Equal(0, _src.Run("server-version", "--root", root, "--version", "1", "--bundle-source", _src.Source, "--sign-key", privatePath).Code);
        using var key = SigningKey.Load(privatePath, out _)!;
        var check = Path.Combine(root, "check.txt");
        File.AppendAllText(check, "pkg_1;http://other/;;1;0\n");
        Assert.False(ListSignature.Verify(File.ReadAllBytes(check), File.ReadAllText(check + ".sig"), key.PublicKeyText));

        var (code, output, errors) = _src.Run("sign", "--root", root, "--sign-key", privatePath);

        Assert.True(code == 0, errors);
        Assert.Contains("signed check.txt", output);
        Assert.True(ListSignature.Verify(File.ReadAllBytes(check), File.ReadAllText(check + ".sig"), key.PublicKeyText));
    }

    public static TheoryData<string> KeyPlaces => new() { "root through a link", "key through a link", "world-readable", "mercurial repository" };

    [Theory]
    [MemberData(nameof(KeyPlaces))]
    public void The_sign_verb_refuses_a_key_in_the_published_folder_behind_a_link_a_key_others_read_and_one_in_a_repository(string how)
    {
        if (OperatingSystem.IsWindows()) return;
        var privatePath = Path.Combine(_src.Root, "keys", "update.pem");
        Assert.Equal(0, _src.Run("keygen", "--private-key", privatePath).Code);
        var root = Path.Combine(_src.Root, "server");
        Assert.Equal(0, _src.Run("server-version", "--root", root, "--version", "1", "--bundle-source", _src.Source, "--sign-key", privatePath).Code);
        var givenRoot = root;
        var givenKey = privatePath;
        string expected;
        switch (how)
        {
            case "root through a link":
                File.Copy(privatePath, Path.Combine(root, "update.pem"));
                givenRoot = Path.Combine(_src.Root, "published");
                File.CreateSymbolicLink(givenRoot, root);
                givenKey = Path.Combine(root, "update.pem");
                expected = "inside the folder";
                break;
            case "key through a link":
                File.Copy(privatePath, Path.Combine(root, "update.pem"));
                givenKey = Path.Combine(_src.Root, "keys", "linked.pem");
                File.CreateSymbolicLink(givenKey, Path.Combine(root, "update.pem"));
                expected = "inside the folder";
                break;
            case "world-readable":
                File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                expected = "chmod 600";
                break;
            default:
                var repo = Path.Combine(_src.Root, "hgrepo");
                Directory.CreateDirectory(Path.Combine(repo, ".hg"));
                givenKey = Path.Combine(repo, "update.pem");
                File.Copy(privatePath, givenKey);
                expected = "inside the repository";
                break;
        }
        var check = Path.Combine(root, "check.txt");
        var signature = File.ReadAllText(check + ".sig");
        File.AppendAllText(check, "pkg_1;http://other/;;1;0\n");

        var (code, _, errors) = _src.Run("sign", "--root", givenRoot, "--sign-key", givenKey);

        Assert.Equal(1, code);
        Assert.Contains(expected, errors);
        Assert.Equal(signature, File.ReadAllText(check + ".sig"));
    }
}

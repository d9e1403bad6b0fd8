/*
 * Checks ListSignature directly on byte arrays, then through whole start-up runs against an
 * update-server folder. The start-up tests with a key begin with ServeSigned, which publishes
 * version 1.0.1, signs the folder with this test's private key and puts the matching public key in
 * the settings. A test then spoils a list, a signature or the setting, calls Start, and runs to
 * the final phase. Spoiling has to follow signing, because SignAll signs whatever bytes are on
 * disk at that moment.
 */
using System.Security.Cryptography;
using System.Text;
using Moonshell.Engine;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>Signed server lists: the check itself, and the start-up trusting only what verifies.</summary>
public class ListSignatureTests : IDisposable
{
    private readonly StartupHarness _h = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _h.Dispose();
        _key.Dispose();
        // The reset is static and outlives this object, so skipping it could carry one test's
        // signature state into the next.
        ListSignature.ResetForNewRun();
    }

    private string PublicKeyBase64 => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    [Fact]
    public void A_signature_verifies_only_the_bytes_it_was_made_for_in_either_encoding()
    {
        var data = Encoding.UTF8.GetBytes("Android/ui/a.ab\tcafe\t3\n");
        using var pub = ListSignature.ImportPublicKey(PublicKeyBase64)!;
        using var fromPem = ListSignature.ImportPublicKey(_key.ExportSubjectPublicKeyInfoPem())!;
        var p1363 = ListSignature.Sign(data, _key);
        // The same key and hash, but in the variable-length ASN.1 form instead of the fixed 64
        // bytes that P-256 gives in P1363 form.
        var der = Convert.ToBase64String(_key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        Assert.True(ListSignature.VerifyWith(data, p1363, pub));
        // The space and line break around the text show that whitespace from a signature file does
        // not spoil the check.
        Assert.True(ListSignature.VerifyWith(data, " " + der + "\r\n", fromPem));
        Assert.True(ListSignature.Verify(data, p1363, PublicKeyBase64));
        Assert.False(ListSignature.Verify(data, p1363, "bm90IGEga2V5"));
        var changed = (byte[])data.Clone();
        // Index ^2 is the last character before the newline: flipping its low bit turns "3" into
        // "2", so one bit of difference must be enough to fail.
        changed[^2] ^= 1;
        Assert.False(ListSignature.VerifyWith(changed, p1363, pub));
        Assert.False(ListSignature.VerifyWith(data, "", pub));
        Assert.False(ListSignature.VerifyWith(data, "not base64 !", pub));
        // Sixty-four bytes is the right length for a P-256 signature, so this gets past a mere
        // length check and must fail on its content.
        Assert.False(ListSignature.VerifyWith(data, Convert.ToBase64String(new byte[64]), pub));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.False(ListSignature.VerifyWith(data, ListSignature.Sign(data, other), pub));
    }

    [Theory]
    [InlineData("")]
    [InlineData("bm90IGEga2V5")]
    [InlineData("P-384")]
    public void Only_a_p256_public_key_is_taken(string text)
    {
        // Attribute arguments must be constants, so "P-384" is only a marker, swapped here for a
        // well-formed public key on the wrong curve.
        if (text == "P-384")
        {
            using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
            text = Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo());
        }
        Assert.Null(ListSignature.ImportPublicKey(text));
    }

    private Dictionary<string, byte[]> ServeSigned()
    {
        var files = StartupPhaseTests.Files("1.0.1", 2);
        // SignAll comes last in the chain because it reads the finished files and writes a
        // signature beside each list.
        _h.Server.CheckList("ctr,x,a,b\n").ServerVersion("1.0.1").AddVersion("1.0.1", files).SignAll(_key);
        _h.Settings[ListSignature.PublicKeySetting] = PublicKeyBase64;
        return files;
    }

    [Fact]
    public void With_a_key_signed_lists_are_trusted_and_the_update_runs()
    {
        var files = ServeSigned();
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.All(files.Keys, p => Assert.True(_h.OutExists(p)));
        foreach (var name in new[] { "check.txt", "version.txt", "1.0.1/filelist.txt", "1.0.1/basefilelist.txt" })
            Assert.True(_h.Logged(name + " signature ok"), name);
        // The third field of the check list line "ctr,x,a,b" arrives here, so the list was applied
        // as well as verified.
        Assert.Equal("a", FirstUtil.CtrPara1);
        Assert.DoesNotContain(_h.Texts, t => t.Contains("not signature-checked"));
    }

    [Theory]
    [InlineData("1.0.1/filelist.txt", "tamper", "FIRST_MSG_8")]
    [InlineData("1.0.1/basefilelist.txt", "unsigned", "FIRST_MSG_8")]
    [InlineData("version.txt", "tamper", "FIRST_MSG_4")]
    [InlineData("version.txt", "unsigned", "FIRST_MSG_4")]
    [InlineData("check.txt", "tamper", "FIRST_MSG_4")]
    [InlineData("check.txt", "other key", "FIRST_MSG_4")]
    public void A_list_that_does_not_verify_halts_with_its_message_and_a_report(string list, string how, string slot)
    {
        ServeSigned();
        var path = Path.Combine(_h.Server.Root, list);
        switch (how)
        {
            case "tamper":
                // The signature beside the list stays as it was, so it now covers only the
                // shorter, earlier content.
                File.AppendAllText(path, "Android/ui/evil.ab\t1234\t1\n");
                break;
            case "unsigned":
                File.Delete(path + ListSignature.Extension);
                break;
            default:
                // This signature is valid for the bytes but made with a key that does not match
                // the client's setting.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    File.WriteAllText(path + ListSignature.Extension, ListSignature.Sign(File.ReadAllBytes(path), other));
                break;
        }
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        // The theory passes the field's name, and its value is read after the run, so the
        // comparison uses the text that FirstLang holds by then.
        Assert.Equal((string)typeof(FirstLang).GetField(slot)!.GetValue(null)!, driver.LastLoadInfo);
        var report = _h.WaitForReport(MsgType.ListSignatureFail);
        Assert.Contains(list, report["code_msg"]);
        // Halting has to come before any content download: no request path may name a file under
        // "Android/".
        Assert.DoesNotContain(_h.Updates.Requests, r => r.Path.Contains("Android/"));
        Assert.False(_h.OutExists("Android/ui/panel0.ab"));
    }

    [Fact]
    public void An_unsigned_package_offer_is_no_offer()
    {
        _h.Package.Define("SDKName", "VASK_IOS");
        ServeSigned();
        // The offer is added after ServeSigned has signed the folder, so its two files have no
        // signature beside them. The failure is reported, yet the start-up goes on to the scripts,
        // unlike a bad list, which halts it.
        _h.Server.PackageOffer("VASK_IOS", "9.0.0", "https://example.invalid/get");
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Equal(1, _h.Updates.CountRequests("VASK_IOS_apkversion.txt.sig"));
        _h.WaitForReport(MsgType.ListSignatureFail);
    }

    [Fact]
    public void Without_a_key_lists_are_taken_as_they_come_with_one_warning_per_run()
    {
        var files = StartupPhaseTests.Files("1.0.1", 1);
        _h.Server.CheckList("ctr,x,a,b\n").ServerVersion("1.0.1").AddVersion("1.0.1", files);
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.Single(_h.Texts, t => t.Contains("not signature-checked"));
        Assert.DoesNotContain(_h.Updates.Requests, r => r.Path.EndsWith(ListSignature.Extension, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_key_refuses_every_list()
    {
        ServeSigned();
        // The server's signatures are all good here; only the client's key setting is unusable,
        // and that alone must halt the start-up.
        _h.Settings[ListSignature.PublicKeySetting] = "bm90IGEga2V5";
        var driver = _h.Start();
        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_4, driver.LastLoadInfo);
        Assert.Single(_h.Errors, e => e.Contains("not a P-256 public key"));
    }
}

using System.Security.Cryptography;
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>
/// Delta updates against the dev update server, with signed lists and digest lists: a client that
/// holds the old copy of a changed file fetches its patch and rebuilds the file; every kind of bad
/// patch or patch index ends in the whole file being fetched, and never in a rebuilt file that is
/// not the listed one.
/// </summary>
public class DeltaUpdateTests : IDisposable
{
    private const string Changed = "Android/ui/panel0.ab";
    private readonly StartupHarness _h = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _h.Dispose();
        _key.Dispose();
    }

    private static byte[] Edited(byte[] old)
    {
        var bytes = (byte[])old.Clone();
        for (var i = 0; i < 20; i++) bytes[i * 9_973 % bytes.Length] ^= 0x5A;
        return bytes;
    }

    private static byte[] TwoBytesOff(byte[] old)
    {
        var bytes = (byte[])old.Clone();
        bytes[7] ^= 1;
        bytes[150_000] ^= 1;
        return bytes;
    }

    public static TheoryData<string> Cases() => new() { "good", "garbage", "other old", "outside", "bad signature", "missing" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_changed_file_is_rebuilt_from_its_patch_or_else_fetched_whole(string kind)
    {
        var old = StartupPhaseTests.Files("1.0.1", 3, size: 200_000);
        var next = new Dictionary<string, byte[]>(old) { [Changed] = Edited(old[Changed]) };
        _h.Settings[ListSignature.PublicKeySetting] = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", old).SignAll(_key);
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());

        var oldCrc = FileLists.Crc(old[Changed]);
        var patchPath = PatchIndex.PatchPathFor(Changed, oldCrc);
        var patch = kind switch
        {
            "garbage" => FileLists.Content("not a patch", 3000),
            _ => FilePatch.Create(old[Changed], next[Changed]),
        };
        // The client's copy is two bytes off the one its list names and the patch was made from.
        if (kind == "other old") File.WriteAllBytes(Path.Combine(_h.OutDir, Changed), TwoBytesOff(old[Changed]));
        if (kind == "good") Assert.True(patch.Length < 2000, $"a patch of {patch.Length} bytes for 20 changed bytes");
        var entryPath = kind == "outside" ? "../../escape.ab" : Changed;
        var entryPatch = kind == "outside" ? "patches/../../../escape.zst" : patchPath;
        _h.Server.ServerVersion("1.0.2").AddVersion("1.0.2", next)
            .Text("1.0.2/" + PatchIndex.FileName, PatchIndex.Format(new[] { new PatchEntry(entryPath, oldCrc, entryPatch, FileLists.Crc(patch), patch.Length) }));
        if (kind != "missing") _h.Server.Bytes("1.0.2/" + patchPath, patch);
        _h.Server.SignAll(_key);
        if (kind == "bad signature")
            File.WriteAllText(Path.Combine(_h.Server.Root, "1.0.2", PatchIndex.FileName + ListSignature.Extension), ListSignature.Sign(new byte[] { 1, 2, 3 }, _key));
        _h.Updates.ClearRequests();

        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        var wholeFetches = _h.Updates.CountRequests("1.0.2/" + Changed);
        Assert.Equal(kind == "good" ? 0 : 1, wholeFetches);
        Assert.Equal(kind == "good", _h.Logged("download patched: " + Changed));
        // Unchanged files are not asked for at all.
        Assert.Equal(0, _h.Updates.CountRequests("1.0.2/Android/ui/panel1.ab"));
        Assert.Equal(next[Changed], File.ReadAllBytes(Path.Combine(_h.OutDir, Changed)));
        Assert.Equal(FileLists.Crc(next[Changed]), FirstResource.ParseList(_h.OutFile("filelist.txt"), "test")[Changed]);
        Assert.False(File.Exists(Path.Combine(_h.DataDir, "escape.ab")));
        Assert.False(File.Exists(Path.Combine(_h.DataDir, "escape.zst")));
        Assert.False(Directory.Exists(_h.TmpDir));
    }
}

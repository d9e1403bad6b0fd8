/*
 * Checks how AudioRuntime finds, validates and registers sound banks, from the path it is given to
 * the events that can be played. Most tests build a bank as bytes, write it to the kit's folder,
 * load it and then look at three things: the returned flag, the kit's list of warnings and the
 * number of clips its output has decoded. The cases run from places to load from, through corrupt
 * banks and broken events, to loading twice and two banks sharing an event. A bank that cannot be
 * used must give false and a log line, never an exception.
 */
using System.IO.Compression;
using Moonshell.Engine.Audio;
using Moonshell.Pack.Audio;

namespace Moonshell.Engine.Tests.Audio;

public class AudioBankLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one has its own runtime, folder and
    /// warning list, and the exact warning counts below start from zero.
    /// </summary>
    private readonly AudioTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private AudioRuntime Runtime => _kit.Runtime;

    /// <summary>A package archive with the bank under assets/, the way the shell ships banks.</summary>
    private string WritePackage(string entry, byte[] bank)
    {
        // The file name is fixed and Create mode refuses an existing file, so a test can call this
        // just once.
        var package = Path.Combine(_kit.Folder, "moonshell.pkg");
        using var zip = ZipFile.Open(package, ZipArchiveMode.Create);
        using (var s = zip.CreateEntry(entry).Open()) s.Write(bank);
        return package;
    }

    public enum Where
    {
        PlainPath,
        FileUrl,
        JarUrl,
        RelativeToBankFolderInPackage,
        RelativeToBankFolderOnDisk,
    }

    [Theory]
    [InlineData(Where.PlainPath)]
    [InlineData(Where.FileUrl)]
    [InlineData(Where.JarUrl)]
    [InlineData(Where.RelativeToBankFolderInPackage)]
    [InlineData(Where.RelativeToBankFolderOnDisk)]
    public void A_bank_loads_from_every_kind_of_bank_path(Where where)
    {
        // The same bank is used for each location, so the checks after the switch hold for all of
        // them and a failure points at path handling.
        var bank = AudioTestKit.StandardBank();
        string path;
        switch (where)
        {
            case Where.PlainPath:
                path = _kit.WriteBank("sfx.bank", bank);
                break;
            case Where.FileUrl:
                path = "file://" + _kit.WriteBank("sfx.bank", bank);
                break;
            case Where.JarUrl:
                // The part before "!" names the archive on disk, the part after it the entry
                // inside; the leading slash is not part of the entry's name.
                path = "jar:file://" + WritePackage("assets/audio/sfx.bank", bank) + "!/assets/audio/sfx.bank";
                break;
            case Where.RelativeToBankFolderInPackage:
                // StreamingAssetsPath is not set in this case, so the relative path is looked up
                // under assets/ in the package.
                Application.PackagePath = WritePackage("assets/audio/sfx.bank", bank);
                path = "audio/sfx.bank";
                break;
            default:
                _kit.WriteBank("banks/audio/sfx.bank", bank);
                AudioRuntime.StreamingAssetsPath = Path.Combine(_kit.Folder, "banks") + "/";
                path = "audio/sfx.bank";
                break;
        }
        try
        {
            Assert.True(Runtime.LoadBank(path, "sfx"));
            var loaded = Runtime.GetBank("sfx")!;
            // Source keeps the path as the caller wrote it: a relative "audio/sfx.bank" is not
            // expanded. Loading the same name again compares against it.
            Assert.Equal(path, loaded.Source);
            Assert.Equal(7, loaded.Events.Count);
            Assert.NotEqual(AudioRuntime.NoInstance, Runtime.PlayOneShot("event:/ui/click"));
            Assert.Empty(_kit.Warnings);
        }
        finally
        {
            // The folder is static and would leak into later tests, so it is reset even when an
            // assertion fails; null brings back the default.
            AudioRuntime.StreamingAssetsPath = null;
        }
    }

    [Fact]
    public void The_bank_folder_defaults_to_the_package_assets_folder()
    {
        AudioRuntime.StreamingAssetsPath = null;
        Application.PackagePath = "/opt/game/moonshell.pkg";
        Assert.Equal("jar:file:///opt/game/moonshell.pkg!/assets/", AudioRuntime.StreamingAssetsPath);
    }

    [Fact]
    public void The_event_table_reads_every_field()
    {
        _kit.LoadStandard();
        var hum = Runtime.GetEvent("event:/loop/hum")!;
        Assert.True(hum.Loop);
        Assert.False(hum.Spatial);
        Assert.Equal(0.2f, hum.FadeOut);
        Assert.Equal(new[] { "intensity", "rate" }, hum.Parameters.Select(p => p.Name));
        Assert.Equal((0.5f, 1.5f), hum.Parameters[1].Pitch);
        // A quantity the parameter does not drive stays null, which keeps it distinct from a range
        // that happens to have no effect.
        Assert.Null(hum.Parameters[1].Volume);
        var bell = Runtime.GetEvent("event:/world/bell")!;
        Assert.True(bell.Spatial);
        Assert.Equal(2f, bell.MinDistance);
        Assert.Equal(30f, bell.MaxDistance);
        // A fade-out has to come out as the runtime's constant here, in contrast to the hum's own
        // 0.2.
        Assert.Equal(AudioRuntime.DefaultFadeOutSeconds, bell.FadeOut);
        var pop = Runtime.GetEvent("event:/ui/pop")!;
        Assert.Equal(AudioClipPick.Sequence, pop.Pick);
        // The clips keep the order of the bank's list, which matters because this event picks them
        // in sequence.
        Assert.Equal(new[] { "click.wav", "bell.wav" }, pop.Clips.Select(c => c.Name));
        Assert.Equal(0.5f, Runtime.GetEvent("event:/ui/quiet")!.Volume);
        Assert.Same(Runtime.GetBank("sfx"), bell.Bank);
    }

    [Fact]
    public void A_missing_bank_file_logs_and_leaves_the_runtime_working()
    {
        var missing = Path.Combine(_kit.Folder, "nothing.bank");
        Assert.False(Runtime.LoadBank(missing, "nothing"));
        // Four ways to fail: a missing file, a missing package, an empty path and a path that
        // climbs out of the bank folder. Each logs one line, hence the total of 4.
        Assert.False(Runtime.LoadBank("jar:file://" + Path.Combine(_kit.Folder, "none.pkg") + "!/assets/x.bank", "x"));
        Assert.False(Runtime.LoadBank("", "x"));
        Assert.False(Runtime.LoadBank("../outside.bank", "x"));
        Assert.Equal(1, _kit.WarningsAbout("'nothing' not loaded"));
        Assert.Equal(4, _kit.Warnings.Count);
        Assert.False(Runtime.IsBankLoaded("nothing"));
        // A good bank is loaded last to prove that the failures left nothing behind that would
        // block later loads or playback.
        _kit.LoadStandard();
        Assert.NotEqual(AudioRuntime.NoInstance, Runtime.PlayOneShot("event:/ui/click"));
    }

    /// <summary>
    /// Each row pairs a phrase the log line must contain with the bytes that cause it. The builder
    /// packs its manifest text as given, even when it is not valid JSON, which is what lets it
    /// produce the broken banks.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptBanks => new()
    {
        { "not a bank archive", "just some text, not a zip"u8.ToArray() },
        { "not a bank archive", AudioTestKit.StandardBank()[..200] },
        { "no bank.json", ZipWithoutManifest() },
        { "not valid JSON", AudioBankBuilder.Build("{ \"events\": [ ", AudioTestKit.StandardClips()) },
        { "not a JSON object", AudioBankBuilder.Build("[1, 2]", AudioTestKit.StandardClips()) },
        { "\"events\" must be an array", AudioBankBuilder.Build("{ \"events\": 3 }", AudioTestKit.StandardClips()) },
        { "format 2 is newer", AudioBankBuilder.Build("{ \"format\": 2, \"events\": [] }", AudioTestKit.StandardClips()) },
        { "\"format\" must be", AudioBankBuilder.Build("{ \"format\": \"one\", \"events\": [] }", AudioTestKit.StandardClips()) },
    };

    private static byte[] ZipWithoutManifest()
    {
        using var ms = new MemoryStream();
        // The entry and then the archive are closed at the end of this statement, before the bytes
        // are taken. The clip is a proper tone, so the missing bank.json is the one thing wrong.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = zip.CreateEntry("click.wav").Open())
            s.Write(AudioTestKit.Tone(0.1));
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(CorruptBanks))]
    public void A_corrupt_bank_is_refused_with_one_log_line_naming_it(string reason, byte[] bank)
    {
        Assert.False(Runtime.LoadBank(_kit.WriteBank("bad.bank", bank), "bad"));
        // One fault gives exactly one line, carrying both the bank's name and the reason, so the
        // log is not flooded by follow-up errors.
        var line = Assert.Single(_kit.Warnings);
        Assert.Contains("'bad'", line);
        Assert.Contains(reason, line);
        Assert.False(Runtime.IsBankLoaded("bad"));
        // The bank is refused before any sound is decoded, so no clip is left in the output
        // without an owner.
        Assert.Equal(0, _kit.Output.ClipLoads);
    }

    [Fact]
    public void Broken_events_are_left_out_one_by_one_and_the_rest_of_the_bank_plays()
    {
        // Fourteen entries, of which the first and the last are good. The other twelve each break
        // one rule, and "event:/good" comes back near the end with another volume to test
        // duplicates.
        const string manifest = """
            { "events": [
                { "path": "event:/good", "clip": "good.wav" },
                { "path": "event:/no-clip-entry", "clip": "missing.wav" },
                { "path": "event:/bad-volume", "clip": "good.wav", "volume": -1 },
                { "path": "event:/bad-loop", "clip": "good.wav", "loop": "yes" },
                { "path": "event:/flac", "clip": "sound.flac" },
                { "path": "event:/broken-wav", "clip": "broken.wav" },
                { "path": "event:/escape", "clip": "../good.wav" },
                { "path": "event:/bad-distance", "clip": "good.wav", "spatial": true, "minDistance": 5, "maxDistance": 5 },
                { "path": "event:/bad-param", "clip": "good.wav", "parameters": [ { "name": "p", "volume": [1] } ] },
                { "path": "event:/twice-param", "clip": "good.wav", "parameters": [ { "name": "p" }, { "name": "p" } ] },
                { "clip": "good.wav" },
                17,
                { "path": "event:/good", "clip": "good.wav", "volume": 0.1 },
                { "path": "event:/also-good", "clips": ["good.wav", "good.wav"], "pick": "random" }
            ] }
            """;
        var bank = AudioBankBuilder.Build(manifest,
        [
            new("good.wav", AudioTestKit.Tone(0.1)),
            new("broken.wav", "RIFF...."u8.ToArray()),
            new("sound.flac", new byte[10]),
        ]);
        Assert.True(Runtime.LoadBank(_kit.WriteBank("mixed.bank", bank), "mixed", loadSamples: true));
        var events = Runtime.GetBank("mixed")!.Events.Select(e => e.Path).ToArray();
        Assert.Equal(new[] { "event:/good", "event:/also-good" }, events);
        Assert.Equal(1f, Runtime.GetEvent("event:/good")!.Volume); // the first of two entries is kept
        // 14 entries less the 2 kept gives 12 warnings, one for each entry left out.
        Assert.Equal(12, _kit.Warnings.Count);
        Assert.All(_kit.Warnings, w => Assert.StartsWith("audio bank 'mixed': event ", w));
        Assert.Equal(1, _kit.WarningsAbout("event:/no-clip-entry left out: clip 'missing.wav' is not in the archive"));
        // An entry without a path is named by its position, counted from zero: the eleventh entry
        // is #10.
        Assert.Equal(1, _kit.WarningsAbout("event #10 left out"));
        Assert.Equal(1, _kit.WarningsAbout("event:/good is listed twice"));
        Assert.Equal(1, _kit.Output.LoadedClipCount); // only clips of events that made it in
    }

    /// <summary>
    /// The second number is how many clips are decoded straight after loading: the three in the
    /// standard bank, or none when decoding waits for the first play.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Samples_are_decoded_at_load_or_at_first_play(bool loadSamples, int decodedAtLoad)
    {
        _kit.LoadStandard(loadSamples);
        Assert.Equal(decodedAtLoad, _kit.Output.LoadedClipCount);
        Assert.Equal(loadSamples, Runtime.GetBank("sfx")!.SamplesLoaded);
        Runtime.PlayOneShot("event:/ui/click");
        Runtime.PlayOneShot("event:/ui/quiet"); // same clip: decoded once
        // Preloaded, the count stays at 3; otherwise the two plays of one clip bring it from 0 to
        // 1. ClipLoads having the same value rules out a clip that was decoded twice.
        Assert.Equal(Math.Max(1, decodedAtLoad), _kit.Output.LoadedClipCount);
        Assert.Equal(Math.Max(1, decodedAtLoad), _kit.Output.ClipLoads);
    }

    [Fact]
    public void Loading_a_loaded_name_again_adds_samples_from_the_same_place_and_refuses_another()
    {
        var path = _kit.WriteStandardBank();
        Assert.True(Runtime.LoadBank(path, "sfx"));
        // Loading the same name from the same path succeeds and fills in the samples that the
        // first call left out, without a warning.
        Assert.True(Runtime.LoadBank(path, "sfx", loadSamples: true));
        Assert.Equal(3, _kit.Output.LoadedClipCount);
        Assert.Empty(_kit.Warnings);
        // This file has the same content, but its path differs, so the name counts as taken. The
        // first bank stays registered with its own source.
        Assert.False(Runtime.LoadBank(_kit.WriteStandardBank("other.bank"), "sfx"));
        Assert.Equal(1, _kit.WarningsAbout("'sfx' is already loaded from " + path));
        Assert.Equal(path, Runtime.GetBank("sfx")!.Source);
        Assert.Single(Runtime.Banks);
    }

    [Fact]
    public void A_bank_without_a_name_is_named_after_its_file()
    {
        // With a null name, the bank is called after the file without its extension, with upper
        // and lower case kept.
        Assert.True(Runtime.LoadBank(_kit.WriteStandardBank("Master.bank"), null));
        Assert.True(Runtime.IsBankLoaded("Master"));
    }

    [Fact]
    public void A_bank_loads_from_memory()
    {
        Assert.True(Runtime.LoadBankFromMemory(AudioTestKit.StandardBank(), "mem"));
        Assert.Equal("memory", Runtime.GetBank("mem")!.Source);
        // Unlike a repeated load from one path, a second load from memory under a used name is
        // refused. With the null array and the three junk bytes that makes three refusals and
        // three warnings.
        Assert.False(Runtime.LoadBankFromMemory(AudioTestKit.StandardBank(), "mem"));
        Assert.False(Runtime.LoadBankFromMemory(null, "none"));
        Assert.False(Runtime.LoadBankFromMemory(new byte[] { 1, 2, 3 }, "junk"));
        Assert.Equal(3, _kit.Warnings.Count);
    }

    [Fact]
    public void An_event_in_two_banks_plays_from_the_first_and_the_second_takes_over_when_it_goes()
    {
        // Uses another clip and volume than the sfx bank does for this path, so the instance
        // played later reveals which bank it came from.
        const string other = """{ "events": [ { "path": "event:/ui/click", "clip": "bell.wav", "volume": 0.25 } ] }""";
        _kit.LoadStandard();
        Assert.True(Runtime.LoadBank(_kit.WriteBank("other.bank", AudioBankBuilder.Build(other, AudioTestKit.StandardClips())), "other"));
        // The clash is a warning and not a failure: the second bank loads, but its event stays in
        // the shadow of the first.
        Assert.Equal(1, _kit.WarningsAbout("event:/ui/click of bank 'other' is already defined by bank 'sfx'"));
        Assert.Equal("sfx", Runtime.GetEvent("event:/ui/click")!.Bank.Name);
        Runtime.UnloadBank("sfx");
        // The shadowed event was kept, not dropped, so it takes over as soon as the first bank
        // goes, without loading "other" again.
        Assert.Equal("other", Runtime.GetEvent("event:/ui/click")!.Bank.Name);
        var key = Runtime.PlayOneShot("event:/ui/click");
        Assert.True(Runtime.TryGetInstance(key, out var info));
        Assert.Equal(("bell.wav", 0.25f), (info.ClipName, info.EffectiveVolume));
        Runtime.UnloadBank("other", isSure: true);
        // With both banks gone, no definition is left and the lookup gives null.
        Assert.Null(Runtime.GetEvent("event:/ui/click"));
    }
}

/*
 * Two sets of demo sounds are kept as wave files under demo/audio and must match, byte for byte,
 * what the tone tables generate. The tests regenerate each tone, compare it with its file, build a
 * bank from the folder in memory, and either compare that bank with ui.bank or load it and play
 * its events. With MOONSHELL_WRITE_DEMO_AUDIO set to 1, the write step runs first, so the same
 * checks then read the files just written.
 */
using System.IO.Compression;
using Moonshell.Engine.Audio;
using Moonshell.Pack.Audio;

namespace Moonshell.Engine.Tests.Audio;

/// <summary>
/// The demo's sound bank (demo/audio): its tones are made here. To write them and the bank again:
/// MOONSHELL_WRITE_DEMO_AUDIO=1 dotnet test tests/Moonshell.Engine.Tests --filter DemoAudioBank
/// </summary>
public class DemoAudioBankTests : IDisposable
{
    /// <summary>
    /// Both tables pass this rate to the wave writer, so changing it means writing the files again
    /// before the comparisons can pass.
    /// </summary>
    private const int Rate = 11025;

    /// <summary>
    /// Each entry holds a function, not samples, so a tone is made only when it is written or
    /// compared. File names are relative to the bank's source folder. Changing any number here
    /// makes AssertTones fail until the files are rewritten.
    /// </summary>
    private static readonly (string Clip, Func<byte[]> Make)[] Tones =
    [
        ("click.wav", () => WaveWriter.Tone(0.04, 1400, 900, Rate, 0.5f, decay: 40)),
        ("confirm.wav", () => WaveWriter.Tone(0.18, 660, 990, Rate, 0.4f)),
        ("error.wav", () => WaveWriter.Tone(0.25, 330, 196, Rate, 0.45f)),
        ("pop1.wav", () => WaveWriter.Tone(0.07, 500, 800, Rate, 0.4f, decay: 20)),
        ("pop2.wav", () => WaveWriter.Tone(0.07, 600, 950, Rate, 0.4f, decay: 20)),
        ("hum.wav", () => WaveWriter.Tone(0.4, 110, 110, Rate, 0.3f, rampEnds: false)), // 44 whole cycles: loops without a click
        ("bell.wav", () => WaveWriter.Tone(0.6, 880, 880, Rate, 0.45f, decay: 6)),
    ];

    // The game bank that the demo package carries (built by the pack tool at demo build).
    private static readonly (string Clip, Func<byte[]> Make)[] GameTones =
    [
        ("click.wav", () => WaveWriter.Tone(0.04, 1400, 900, Rate, 0.5f, decay: 40)),
        ("chat.wav", () => WaveWriter.Tone(0.12, 880, 1320, Rate, 0.35f, decay: 12)),
        ("step1.wav", () => WaveWriter.Noise(0.12, Rate, 0.6f, decay: 35, seed: 1, smoothing: 0.7f)),
        ("step2.wav", () => WaveWriter.Noise(0.12, Rate, 0.6f, decay: 35, seed: 2, smoothing: 0.75f)),
        ("step3.wav", () => WaveWriter.Noise(0.12, Rate, 0.6f, decay: 35, seed: 3, smoothing: 0.65f)),
        ("town.wav", () => WaveWriter.Drone(2.0, [110, 165, 220.5], swells: 1, Rate, 0.3f)),
    ];

    /// <summary>
    /// xUnit creates a new instance of this class for each test, so banks loaded and sounds started
    /// in one test do not reach the next.
    /// </summary>
    private readonly AudioTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds Moonshell.slnx, so the result
    /// does not depend on the working directory. Past the drive root the parent is null, which ends
    /// the loop and throws instead of giving a wrong path.
    /// </summary>
    private static string DemoAudio
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonshell.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("repository root not found"), "demo", "audio");
        }
    }

    [Fact]
    public void The_committed_bank_is_built_from_the_committed_sources()
    {
        var sources = Path.Combine(DemoAudio, "ui");
        var bankFile = Path.Combine(DemoAudio, "ui.bank");
        if (Environment.GetEnvironmentVariable("MOONSHELL_WRITE_DEMO_AUDIO") == "1")
        {
            WriteTones(sources, Tones);
            Assert.True(AudioBankBuilder.TryBuildFromFolder(sources, out var written, out var writeError), writeError);
            File.WriteAllBytes(bankFile, written);
        }

        AssertTones(sources, Tones);
        Assert.True(AudioBankBuilder.TryBuildFromFolder(sources, out var built, out var error), error);
        // Compares entry names and content hashes, not raw archive bytes, so differences in zip
        // metadata or compression do not fail the test.
        Assert.Equal(Entries(built), Entries(File.ReadAllBytes(bankFile)));
    }

    [Fact]
    public void The_game_bank_sources_are_the_generated_tones_and_every_event_plays()
    {
        var sources = Path.Combine(DemoAudio, "game");
        if (Environment.GetEnvironmentVariable("MOONSHELL_WRITE_DEMO_AUDIO") == "1") WriteTones(sources, GameTones);
        // The footstep noises pass fixed seeds (1, 2 and 3), because a byte comparison needs the
        // same noise on each run.
        AssertTones(sources, GameTones);
        Assert.True(AudioBankBuilder.TryBuildFromFolder(sources, out var built, out var error), error);
        Assert.True(_kit.Runtime.LoadBankFromMemory(built, "game"));
        Assert.Empty(_kit.Warnings);
        var paths = _kit.Runtime.GetBank("game")!.Events.Select(e => e.Path).ToArray();
        // The expected list fixes the order of the events as well as their paths.
        Assert.Equal(new[] { "event:/ui/click", "event:/ui/chat", "event:/world/footstep", "event:/ambient/town" }, paths);
        foreach (var path in paths) Assert.NotEqual(AudioRuntime.NoInstance, _kit.Runtime.PlayOneShot(path));
    }

    private static void WriteTones(string folder, (string Clip, Func<byte[]> Make)[] tones)
    {
        foreach (var (clip, make) in tones)
        {
            var file = Path.Combine(folder, clip);
            // Creates a missing folder and does nothing for one that exists; the write after it
            // replaces any older file.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, make());
        }
    }

    private static void AssertTones(string folder, (string Clip, Func<byte[]> Make)[] tones)
    {
        foreach (var (clip, make) in tones)
            Assert.True(make().AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, clip))), clip + " differs from its tone");
    }

    [Fact]
    public void Every_demo_event_plays_and_the_one_shots_end()
    {
        Assert.True(_kit.Runtime.LoadBank(Path.Combine(DemoAudio, "ui.bank"), "ui", loadSamples: true));
        Assert.Empty(_kit.Warnings);
        var bank = _kit.Runtime.GetBank("ui")!;
        Assert.Equal(6, bank.Events.Count);
        // ToDictionary runs at once, so every event has started before the clock moves below.
        var keys = bank.Events.ToDictionary(e => e, e => _kit.Runtime.PlayOneShot(e.Path));
        Assert.DoesNotContain(AudioRuntime.NoInstance, keys.Values);
        // 40 frames of 0.02 s make 0.8 s, longer than the longest tone in the table (bell, 0.6 s).
        // By then a one-shot has ended, and only an event marked as looping may still play.
        _kit.Frames(40, 0.02f);
        foreach (var (ev, key) in keys) Assert.Equal(ev.Loop, _kit.Runtime.IsPlaying(key));
    }

    private static Dictionary<string, string> Entries(byte[] zipBytes)
    {
        using var zip = new ZipArchive(new MemoryStream(zipBytes), ZipArchiveMode.Read);
        // The dictionary is filled before the archive is disposed; a lazy query would open entries
        // of a closed archive. Two entries with the same full name would throw here.
        return zip.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(ms.ToArray()));
        });
    }
}

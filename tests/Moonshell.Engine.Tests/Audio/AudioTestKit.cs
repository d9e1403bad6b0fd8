/*
 * Sets up what the audio tests share: a reset world on a manual clock, an AudioRuntime over a
 * HeadlessAudioOutput, and a small standard bank built in memory. Tests load the bank with
 * LoadStandard, move time on with Frames, and look at results through Runtime, VoiceOf and the
 * recorded warnings. Time passes only when Frames is called, so clip lengths and frame counts can
 * be worked out exactly. The kit changes static engine state and must be disposed, which ends its
 * log subscription and deletes its folder.
 */
using System.Collections.Concurrent;
using Moonshell.Engine;
using Moonshell.Engine.Audio;
using Moonshell.Pack.Audio;

namespace Moonshell.Engine.Tests.Audio;

/// <summary>
/// A fresh world with an audio runtime over the silent output, a temporary folder for bank files
/// and a record of the warnings the engine logged.
/// </summary>
internal sealed class AudioTestKit : IDisposable
{
    /// <summary>
    /// At this rate the three standard clips of 0.1, 0.5 and 0.3 s are 800, 4000 and 2400 samples.
    /// </summary>
    public const int Rate = 8000;

    /// <summary>A bank of short clips: lengths are whole numbers of samples at 8 kHz, so exact.</summary>
    public const string StandardManifest = """
        {
          "format": 1,
          "events": [
            { "path": "event:/ui/click", "clip": "click.wav" },
            { "path": "event:/ui/quiet", "clip": "click.wav", "volume": 0.5 },
            { "path": "event:/ui/fast", "clip": "click.wav", "pitch": 2 },
            { "path": "event:/loop/hum", "clip": "hum.wav", "loop": true, "fadeOut": 0.2,
              "parameters": [
                { "name": "intensity", "min": 0, "max": 1, "default": 1, "volume": [0, 1] },
                { "name": "rate", "min": 0, "max": 2, "default": 1, "pitch": [0.5, 1.5] }
              ] },
            { "path": "event:/loop/plain", "clip": "hum.wav", "loop": true },
            { "path": "event:/world/bell", "clip": "bell.wav", "spatial": true, "minDistance": 2, "maxDistance": 30 },
            { "path": "event:/ui/pop", "clips": ["click.wav", "bell.wav"], "pick": "sequence" }
          ]
        }
        """;

    /// <summary>
    /// A concurrent queue, because a warning can be logged from a worker thread, as when a test
    /// starts an event off the main thread.
    /// </summary>
    private readonly ConcurrentQueue<string> _warnings = new();

    public AudioTestKit()
    {
        // The reset comes first because the runtime below is built on this world.
        World = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        // The random part keeps kits apart, so one kit's clean-up cannot delete another's bank
        // files.
        Folder = Path.Combine(Path.GetTempPath(), "moonshell-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.PersistentDataPath = Path.Combine(Folder, "data");
        Output = new HeadlessAudioOutput();
        Runtime = new AudioRuntime(World, Output);
        // Registering the runtime lets the world's frames drive it and lets AudioRuntime.Current
        // find it instead of making another.
        World.AddSystem(Runtime);
        // Subscribing comes last, so messages logged during the set-up above are not counted as
        // warnings.
        Debug.LogMessageReceived += OnLog;
    }

    public World World { get; }
    public string Folder { get; }
    public HeadlessAudioOutput Output { get; }
    public AudioRuntime Runtime { get; }

    public IReadOnlyCollection<string> Warnings => _warnings;

    /// <summary>
    /// Counts entries that contain the text, so a test can give just the telling part of a message.
    /// The match is case-sensitive.
    /// </summary>
    public int WarningsAbout(string text) => _warnings.Count(w => w.Contains(text, StringComparison.Ordinal));

    public static byte[] Tone(double seconds) => WaveWriter.Tone(seconds, 440, 440, Rate);

    public static KeyValuePair<string, byte[]>[] StandardClips() =>
    [
        new("click.wav", Tone(0.1)),
        new("hum.wav", Tone(0.5)),
        new("bell.wav", Tone(0.3)),
    ];

    public static byte[] StandardBank() => AudioBankBuilder.Build(StandardManifest, StandardClips());

    /// <summary>Writes a bank file into the temporary folder and returns its path.</summary>
    public string WriteBank(string fileName, byte[] bank)
    {
        var path = Path.Combine(Folder, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bank);
        return path;
    }

    public string WriteStandardBank(string fileName = "sfx.bank") => WriteBank(fileName, StandardBank());

    /// <summary>Loads the standard bank as "sfx".</summary>
    public void LoadStandard(bool loadSamples = false) => Assert.True(Runtime.LoadBank(WriteStandardBank(), "sfx", loadSamples));

    /// <summary>
    /// Moves time on by count × delta seconds, 0.02 s a frame unless told otherwise. A new runner
    /// is made per call, but the world carries on, so calls add up.
    /// </summary>
    public void Frames(int count, float delta = 0.02f) => new HeadlessRunner(World).Run(count, delta);

    /// <summary>The silent output's voice of a playing instance.</summary>
    public HeadlessVoice VoiceOf(int key)
    {
        // Fails once the instance has ended, so a test that wants to check a voice afterwards must
        // fetch it first and keep the reference.
        Assert.True(Runtime.TryGetInstance(key, out var info), $"instance {key} is not playing");
        return Output.FindVoice(info.Voice) ?? throw new InvalidOperationException($"no voice for instance {key}");
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // Everything but a plain log line counts, so errors and exceptions turn up among the
        // warnings too, and a test asserting none also rules those out.
        if (type != LogType.Log) _warnings.Enqueue(text);
    }

    public void Dispose()
    {
        // The event is static: without this the kit would stay reachable and go on collecting
        // messages from later tests.
        Debug.LogMessageReceived -= OnLog;
        // A file still in use must not fail a test that has passed, so an IOException is swallowed
        // and the folder may stay behind. Other exceptions still come through.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

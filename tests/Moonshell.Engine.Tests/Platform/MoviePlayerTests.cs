/*
 * Makes short movies with the ffmpeg command, plays them through MoviePlayer on the headless
 * runner and checks playback, stopping, package entries and failures. xUnit builds a new instance
 * for each test, so the constructor sets up a fresh world, input, audio and folder, and Dispose
 * puts back the static state that would otherwise leak into later tests. A test usually calls
 * MakeMovie for a file, starts it with PlayFullScreen, then uses Until to run frames in real time
 * until the movie reaches the state it wants. OnLog collects warnings during the whole test, and
 * several tests assert on that list at the end.
 */
using System.Diagnostics;
using System.IO.Compression;
using Moonshell.Engine.Audio;

namespace Moonshell.Engine.Tests.Platform;

/// <summary>Movies made by the system's ffmpeg in a temporary folder, played through the real decoder headless.</summary>
public class MoviePlayerTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, so fixed names such as "game.pkg" cannot collide
    /// between tests.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "moonshell-movie-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by OnLog under a lock, because a warning can be raised while the decoder's worker
    /// threads are running.
    /// </summary>
    private readonly List<string> _warnings = new();
    private readonly ScriptedInput _input = new();
    private readonly HeadlessAudioOutput _audio = new();

    public MoviePlayerTests()
    {
        // The reset comes first because the audio system added below is built on the world it
        // returns.
        var world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Directory.CreateDirectory(_folder);
        // The data folder lies inside the test folder, so the temporary copies made for package
        // entries are deleted along with it.
        Application.PersistentDataPath = Path.Combine(_folder, "data");
        Input.Source = _input;
        world.AddSystem(new AudioRuntime(world, _audio));
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting warnings from later tests.
        Debug.LogMessageReceived -= OnLog;
        // A test that failed half way can leave its movie playing; it is stopped before the folder
        // with its file is deleted.
        MoviePlayer.Current?.Stop();
        // The "no decoder" case points both paths at files that do not exist, and every later test
        // needs the working names again.
        MoviePlayer.FfmpegPath = "ffmpeg";
        MoviePlayer.FfprobePath = "ffprobe";
        Input.Source = new NullInput();
        try
        {
            // A file still held open can make the delete fail with an IOException. The folder then
            // stays behind, but the test result is not affected.
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Warning) lock (_warnings) _warnings.Add(text);
    }

    /// <summary>A red movie of <paramref name="seconds"/> at 10 frames a second, with a tone.</summary>
    private string MakeMovie(string name, double seconds = 1, bool faststart = true)
    {
        // At 10 frames a second the default one-second movie has about 10 frames and a five-second
        // one about 50; the frame limits in the tests rest on these numbers. The picture is 64x48.
        // A file made without faststart keeps its index at the end, which the "truncated" case
        // relies on.
        var path = Path.Combine(_folder, name);
        var args = new List<string>
        {
            "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=red:size=64x48:rate=10:duration={seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=22050:duration={seconds}",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest",
        };
        if (faststart) args.AddRange(new[] { "-movflags", "+faststart" });
        args.Add(path);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The error stream is read to its end before waiting. In the other order ffmpeg could
        // block on a full pipe while the test waits for it to exit.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Assert.True is used rather than Assert.Equal so that ffmpeg's own message appears in the
        // failure.
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the test movie: " + error);
        return path;
    }

    /// <summary>
    /// Runs frames against real time, since decoding happens outside the manual clock. Callers
    /// assert on the result, so a condition not met within the limit fails the test instead of
    /// hanging it.
    /// </summary>
    private static bool Until(Func<bool> condition, int seconds = 20) =>
        new HeadlessRunner().RunRealtimeUntil(condition, TimeSpan.FromSeconds(seconds));

    [Fact]
    public void A_movie_shows_its_frames_with_sound_and_ends_by_itself()
    {
        var movie = MoviePlayer.PlayFullScreen(MakeMovie("red.mp4"), Color.Black)!;
        var finished = 0;
        movie.Finished += () => finished++;
        Assert.Same(movie, MoviePlayer.Current);
        // Sound that comes well after the picture is left out; on a loaded machine its decoder can be
        // that late, so no frame runs until it is ready.
        Assert.True(SpinWait.SpinUntil(() => movie.SoundReady, TimeSpan.FromSeconds(20)), "the movie's sound was never decoded");
        Assert.True(Until(() => movie.FramesShown > 0));
        // Pixel (32, 24) is the middle of the 64x48 picture. The limits leave room for the small
        // colour error of yuv420p and lossy encoding, so pure red need not come back as exactly
        // 255, 0, 0.
        var centre = movie.Texture!.GetPixel(32, 24);
        Assert.True(centre.R > 230 && centre.G < 30 && centre.B < 30, $"red expected, found {centre}");
        Assert.Equal((64, 48), (movie.Texture.Width, movie.Texture.Height));
        Assert.True(Until(() => !movie.IsPlaying));
        // The handler counts calls rather than setting a flag, so a Finished event raised twice
        // would fail here.
        Assert.Equal(1, finished);
        // The file holds 10 frames, so more would mean repeats were counted. The lower bound of 5
        // tolerates frames skipped on a slow machine.
        Assert.InRange(movie.FramesShown, 5, 10);
        // StartedVoices still lists the sound after it has ended, while ActiveVoices must be empty
        // by then; together they show that the sound both started and stopped.
        Assert.Contains(_audio.StartedVoices, v => !v.Loop);
        Assert.Empty(_audio.ActiveVoices);
        Assert.Null(MoviePlayer.Current);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("touch")]
    public void Any_key_click_or_touch_stops_the_movie(string how)
    {
        // Five seconds is about 50 frames. The check for fewer than 20 at the end can therefore
        // only hold if the input cut the movie short.
        var movie = MoviePlayer.PlayFullScreen(MakeMovie("long.mp4", seconds: 5), Color.Black)!;
        // Input is sent only once a frame is on screen, so the test covers stopping during
        // playback and not during the start.
        Assert.True(Until(() => movie.FramesShown > 0));
        switch (how)
        {
            case "key": _input.TapKey(KeyCode.Space); break;
            case "click": _input.Press(new System.Numerics.Vector2(10, 10)); break;
            default: _input.BeginTouch(1, new System.Numerics.Vector2(10, 10)); break;
        }
        // The scripted input takes effect when frames run, so the movie is checked after two of
        // them.
        new HeadlessRunner().Run(2);
        Assert.False(movie.IsPlaying);
        Assert.True(movie.StoppedByInput);
        Assert.True(movie.FramesShown < 20);
    }

    [Fact]
    public void Movies_stopped_while_their_decoder_starts_end_quietly()
    {
        // A stop races the decoder's worker threads (probe, picture, sound); none may fail loudly or crash the process.
        var file = MakeMovie("race.mp4");
        for (var i = 0; i < 20; i++)
        {
            var movie = MoviePlayer.PlayFullScreen(file, Color.Black)!;
            // Even rounds stop at once; odd rounds wait first, from 3 ms (i = 1) to 57 ms (i =
            // 19), so the stops land at different points of the decoder's start.
            if (i % 2 == 1) Thread.Sleep(i * 3);
            movie.Stop();
            Assert.False(movie.IsPlaying);
        }
        // Workers of the stopped movies may still be finishing. The pause and the extra frames
        // give a late warning time to arrive before the list is checked.
        Thread.Sleep(300);
        new HeadlessRunner().Run(3);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_package_entry_plays_from_a_temporary_copy_that_is_removed_afterwards()
    {
        var package = Path.Combine(_folder, "game.pkg");
        // The archive must be disposed before playback, because its directory of entries is
        // written only then.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
            zip.CreateEntryFromFile(MakeMovie("open.mp4"), "assets/movie/open.mp4", CompressionLevel.NoCompression);
        var movie = MoviePlayer.PlayFullScreen($"jar:file://{package}!/assets/movie/open.mp4", Color.Black)!;
        Assert.NotNull(movie);
        Assert.True(Until(() => !movie.IsPlaying));
        Assert.True(movie.FramesShown > 0);
        // GetFiles throws when the folder is missing, so this also shows that the "movie" folder
        // was created, and then emptied.
        Assert.Empty(Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "movie")));
    }

    [Theory]
    [InlineData("missing file", "no such file")]
    [InlineData("missing entry", "")]
    [InlineData("not a video", "not a playable movie")]
    [InlineData("empty file", "not a playable movie")]
    [InlineData("no decoder", "install ffmpeg")]
    [InlineData("truncated", "")]
    public void A_movie_that_cannot_play_logs_one_warning_and_ends(string what, string fragment)
    {
        string path;
        switch (what)
        {
            case "missing file":
                path = Path.Combine(_folder, "none.mp4");
                break;
            case "missing entry":
                var package = Path.Combine(_folder, "game.pkg");
                // Opening and disposing the archive at once leaves a valid package with no
                // entries, so the entry lookup fails rather than the opening of the package.
                using (ZipFile.Open(package, ZipArchiveMode.Create)) { }
                path = $"jar:file://{package}!/assets/movie/open.mp4";
                break;
            case "not a video":
                path = Path.Combine(_folder, "notes.mp4");
                File.WriteAllText(path, "this is not a movie at all");
                break;
            case "empty file":
                path = Path.Combine(_folder, "empty.mp4");
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "no decoder":
                // MakeMovie starts "ffmpeg" by its literal name, so the paths changed below affect
                // only the player.
                path = MakeMovie("fine.mp4");
                MoviePlayer.FfmpegPath = Path.Combine(_folder, "no-ffmpeg");
                MoviePlayer.FfprobePath = Path.Combine(_folder, "no-ffprobe");
                break;
            default:
                // The index at the end is cut off: nothing can be decoded.
                var whole = File.ReadAllBytes(MakeMovie("whole.mp4", faststart: false));
                path = Path.Combine(_folder, "cut.mp4");
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
        }
        var movie = MoviePlayer.PlayFullScreen(path, Color.Black);
        // A failure may show at once, giving null, or only after the decoder has started, giving a
        // movie that ends by itself. Both are accepted.
        if (movie is not null) Assert.True(Until(() => !movie.IsPlaying));
        Assert.Null(MoviePlayer.Current);
        // Assert.Single fails on no warning as well as on a second one, so one failure must not be
        // reported by several stages.
        var line = Assert.Single(_warnings);
        Assert.Contains(fragment, line);
        // The frame loop goes on.
        new HeadlessRunner().Run(3);
    }
}

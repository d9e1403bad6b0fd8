using Moonshell.Engine.Assets;
using Moonshell.Engine.Audio;

namespace Moonshell.Engine;

/// <summary>
/// Full-screen movie playback: a movie file (or a package entry by its jar: URL) decoded by
/// <see cref="FfmpegMovieDecoder"/>, shown frame by frame in <see cref="Texture"/> at the movie's
/// own rate in real time, over everything else on <see cref="Background"/>, with its sound through
/// the world's audio output. Any key, click or touch stops it when <see cref="StopOnInput"/>. A
/// movie that cannot play (no decoder, no file, not a video) logs one warning and ends at once, so
/// whatever waits behind it goes on. The window backend draws <see cref="Current"/>.
/// </summary>
public sealed class MoviePlayer : IEngineSystem, IDisposable
{
    private readonly World _world;
    private readonly FfmpegMovieDecoder _decoder;
    private readonly string _name;
    private string? _extracted;
    private double _time;
    private int _voice;
    private int _clip;
    private bool _audioTried;
    private bool _finished;

    /// <summary>The decoder programs; bare names are looked up on the PATH.</summary>
    public static string FfmpegPath { get; set; } = "ffmpeg";

    public static string FfprobePath { get; set; } = "ffprobe";

    private MoviePlayer(World world, string file, string name, Color background, bool stopOnInput)
    {
        _world = world;
        _name = name;
        Background = background;
        StopOnInput = stopOnInput;
        _decoder = new FfmpegMovieDecoder(file, FfmpegPath, FfprobePath);
    }

    /// <summary>The movie playing in the current world, or null.</summary>
    public static MoviePlayer? Current => WorldLocal<MoviePlayerSlot>.Get(static _ => new MoviePlayerSlot()).Player;

    public Color Background { get; }

    public bool StopOnInput { get; }

    /// <summary>The frame on screen; null until the first frame is decoded.</summary>
    public Texture2D? Texture { get; private set; }

    public bool IsPlaying => !_finished;

    /// <summary>Frames shown so far.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Seconds of the movie played (from its first frame).</summary>
    public double Time => _time;

    /// <summary>Stopped by input rather than played to its end.</summary>
    public bool StoppedByInput { get; private set; }

    public bool HasSound => _voice != 0;

    /// <summary>The sound track is decoded and waits for the picture (tests).</summary>
    internal bool SoundReady => _decoder.AudioWav is not null;

    /// <summary>Called once when the movie ends, is stopped or cannot play.</summary>
    public event Action? Finished;

    /// <summary>
    /// Starts a movie over the screen, replacing one that plays. Returns null (with one warning) when
    /// the file cannot be found or read; a file that is not a movie ends, logged, in a later frame.
    /// </summary>
    public static MoviePlayer? PlayFullScreen(string path, Color background, bool stopOnInput = true)
    {
        var world = World.Current;
        Current?.Stop();
        var file = ResolveFile(path, out var extracted, out var error);
        if (file is null)
        {
            Debug.LogWarning($"movie '{path}' cannot play: {error}");
            return null;
        }
        var player = new MoviePlayer(world, file, path, background, stopOnInput) { _extracted = extracted };
        WorldLocal<MoviePlayerSlot>.Get(static _ => new MoviePlayerSlot()).Player = player;
        world.AddSystem(player);
        player._decoder.Start();
        return player;
    }

    public void Stop() => Finish();

    public void BeforeUpdate()
    {
        if (_finished) return;
        if (StopOnInput && Input.AnyKeyDown)
        {
            StoppedByInput = true;
            Finish();
            return;
        }
        if (_decoder.State == MovieDecoderState.Failed && _decoder.QueuedFrameCount == 0)
        {
            Debug.LogWarning($"movie '{_name}' cannot play: {_decoder.Error}");
            Finish();
            return;
        }
        if (FramesShown > 0) _time += Engine.Time.UnscaledDeltaTime;
        ShowDueFrames();
        if (FramesShown > 0) StartSound();
        if (_decoder.IsDrained && (FramesShown > 0 || _decoder.State == MovieDecoderState.Ended)) Finish();
    }

    private void ShowDueFrames()
    {
        var rate = _decoder.FrameRate;
        // The first frame shows as soon as it is there; later ones when the clock reaches them,
        // skipping frames when the loop falls behind.
        while ((FramesShown == 0 || FramesShown / rate <= _time) && _decoder.TryTakeFrame(out var frame))
        {
            Texture ??= new Texture2D(_decoder.Width, _decoder.Height) { Name = "movie" };
            Buffer.BlockCopy(frame, 0, Texture.Rgba, 0, Math.Min(frame.Length, Texture.Rgba.Length));
            _decoder.ReturnFrame(frame);
            FramesShown++;
            Texture.Apply();
        }
    }

    private void StartSound()
    {
        if (_audioTried || !_decoder.HasAudio) return;
        var wav = _decoder.AudioWav;
        // Sound that is not ready within a moment of the picture is left out rather than played late.
        if (wav is null)
        {
            if (_time > 0.25 || _decoder.State != MovieDecoderState.Decoding) _audioTried = true;
            return;
        }
        _audioTried = true;
        var clip = new AudioClip(_name, wav, "wav");
        if (!AudioClipProbe.TryProbe(wav, "wav", out var info, out var error))
        {
            Debug.LogWarning($"movie '{_name}': its sound cannot play ({error})");
            return;
        }
        var output = AudioRuntime.Current.Output;
        _clip = output.LoadClip(clip, info);
        if (_clip != 0) _voice = output.StartVoice(_clip, 1f, 1f, false);
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        // One line when the picture gives way to what waits behind it (a developer sees why the screen changed).
        Debug.Log(StoppedByInput ? $"movie '{_name}' stopped by input" : $"movie '{_name}' ended");
        _decoder.Dispose();
        if (_voice != 0 || _clip != 0)
        {
            var output = AudioRuntime.Current.Output;
            if (_voice != 0) output.StopVoice(_voice);
            if (_clip != 0) output.UnloadClip(_clip);
            _voice = _clip = 0;
        }
        DeleteExtracted();
        var slot = WorldLocal<MoviePlayerSlot>.Get(static _ => new MoviePlayerSlot());
        if (ReferenceEquals(slot.Player, this)) slot.Player = null;
        _world.RemoveSystem(this);
        try
        {
            Finished?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void DeleteExtracted()
    {
        if (_extracted is null) return;
        try
        {
            File.Delete(_extracted);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        _extracted = null;
    }

    public void Shutdown() => Finish();

    public void Dispose() => Finish();

    /// <summary>
    /// A plain path or file URL as it is; a package entry (jar: URL) is copied out to a temporary
    /// file in the data folder, because the decoder reads files, not archive entries.
    /// </summary>
    private static string? ResolveFile(string path, out string? extracted, out string? error)
    {
        extracted = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "no path given";
            return null;
        }
        if (!ArchivePaths.IsJar(path))
        {
            var file = ArchivePaths.StripFileScheme(path);
            if (File.Exists(file))
            {
                error = null;
                return Path.GetFullPath(file);
            }
            error = "no such file";
            return null;
        }
        var bytes = PackageArchives.ReadJar(path, out error);
        if (bytes is null) return null;
        try
        {
            var folder = Path.Combine(Application.PersistentDataPath, "movie");
            Directory.CreateDirectory(folder);
            extracted = Path.Combine(folder, Guid.NewGuid().ToString("N") + Path.GetExtension(path));
            File.WriteAllBytes(extracted, bytes);
            return extracted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "it could not be copied out of the package (" + e.Message + ")";
            extracted = null;
            return null;
        }
    }
}

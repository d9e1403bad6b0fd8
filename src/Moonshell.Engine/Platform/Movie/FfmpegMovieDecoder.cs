/*
 * Turns a movie file into raw picture frames and an in-memory WAV for a player that polls from its
 * own thread. Start launches a worker that probes the streams, publishes size and rate, then fills
 * a bounded queue while a pool thread decodes the sound. The player takes frames with TryTakeFrame
 * and hands the buffers back through ReturnFrame. Progress shows only through the volatile state,
 * which moves from Opening to Decoding and then to Ended or Failed. Dispose cancels the token and
 * kills the child processes, which unblocks threads waiting on their pipes.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Moonshell.Engine;

/// <summary>
/// Decodes a movie file with the system's ffmpeg on a worker thread: ffprobe reads the picture size,
/// frame rate and whether there is sound; one ffmpeg process pipes the frames as raw RGBA (top row
/// first) into a queue of a few frames; another decodes the sound to WAV in memory. The frame
/// buffers go round between the worker and the player, so a playing movie allocates no frames.
/// Arguments go to the processes as a list, never through a shell.
/// </summary>
public sealed class FfmpegMovieDecoder : IDisposable
{
    private const int QueuedFrames = 3;
    /// <summary>
    /// 4096 × 4096 is 16,777,216 pixels, or 67,108,864 bytes at four per pixel, so the int frame
    /// size computed in DecodeVideo cannot overflow.
    /// </summary>
    private const long MaxFramePixels = 4096L * 4096L;
    private const int MaxAudioBytes = 256 << 20;

    private readonly string _file;
    private readonly string _ffmpeg;
    private readonly string _ffprobe;
    /// <summary>
    /// The bound holds the worker back: with three frames waiting, Add blocks, ffmpeg's output pipe
    /// fills, and decoding pauses until the player takes a frame.
    /// </summary>
    private readonly BlockingCollection<byte[]> _frames = new(QueuedFrames);
    private readonly ConcurrentBag<byte[]> _free = new();
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Guards the process list and makes the cancellation check and the process start one step in
    /// Launch, so Dispose cannot miss a process started meanwhile.
    /// </summary>
    private readonly object _processLock = new();
    private readonly List<Process> _processes = new();
    private Thread? _worker;
    private volatile MovieDecoderState _state = MovieDecoderState.Opening;
    private volatile byte[]? _audioWav;

    public FfmpegMovieDecoder(string file, string ffmpeg = "ffmpeg", string ffprobe = "ffprobe")
    {
        _file = file;
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
    }

    public MovieDecoderState State => _state;

    /// <summary>Why the movie cannot play (set with <see cref="MovieDecoderState.Failed"/>).</summary>
    public string? Error { get; private set; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; }
    public bool HasAudio { get; private set; }

    /// <summary>The whole sound track as a WAV file, once decoded; null before or without sound.</summary>
    public byte[]? AudioWav => _audioWav;

    /// <summary>Frames decoded and waiting.</summary>
    public int QueuedFrameCount => _frames.Count;

    /// <summary>
    /// A second call does nothing. The worker is a background thread, so a movie still decoding
    /// does not keep the program alive.
    /// </summary>
    public void Start()
    {
        if (_worker is not null) return;
        _worker = new Thread(Run) { IsBackground = true, Name = "movie decoder" };
        _worker.Start();
    }

    /// <summary>The next frame (Width × Height × 4 bytes, top row first), or false when none is ready.</summary>
    public bool TryTakeFrame(out byte[] frame) => _frames.TryTake(out frame!);

    /// <summary>Gives a frame buffer back for the decoder to fill again.</summary>
    public void ReturnFrame(byte[] frame) => _free.Add(frame);

    /// <summary>No frame is waiting and none will come.</summary>
    public bool IsDrained => _state is MovieDecoderState.Ended or MovieDecoderState.Failed && _frames.Count == 0;

    /// <summary>
    /// The worker's whole life. Nothing escapes it as an exception: cancellation ends in Ended,
    /// other errors in Failed with a message.
    /// </summary>
    private void Run()
    {
        try
        {
            if (!Probe()) return;
            // Written after Probe has filled in the size, rate and sound flag; because the field
            // is volatile, a thread that sees Decoding also sees those values.
            _state = MovieDecoderState.Decoding;
            if (HasAudio) ThreadPool.QueueUserWorkItem(_ => DecodeAudio());
            DecodeVideo();
        }
        catch (OperationCanceledException)
        {
            _state = MovieDecoderState.Ended;
        }
        catch (Exception e)
        {
            // Killing ffmpeg during Dispose can surface here as a read or process error, so an
            // error after cancellation counts as a normal end.
            if (_cancel.IsCancellationRequested) _state = MovieDecoderState.Ended;
            else Fail("decoding failed: " + e.Message);
        }
    }

    private bool Probe()
    {
        if (!File.Exists(_file)) return Fail($"no movie file at '{_file}'");
        var output = RunToEnd(_ffprobe, new[] { "-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate", "-of", "json", _file }, out var exit, out var error);
        // Null means the program did not start, and Launch has already recorded that failure, so
        // no second message is set.
        if (output is null) return false;
        if (exit != 0) return Fail("not a playable movie: " + LastLine(error));
        try
        {
            using var doc = JsonDocument.Parse(output);
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array)
                return Fail("not a playable movie: no streams");
            foreach (var s in streams.EnumerateArray())
            {
                var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                if (type == "audio") HasAudio = true;
                // Only the first video stream with a positive width counts; later ones are
                // skipped, while the loop still goes on to look for audio.
                if (type != "video" || Width > 0) continue;
                Width = s.TryGetProperty("width", out var w) && w.TryGetInt32(out var wi) ? wi : 0;
                Height = s.TryGetProperty("height", out var h) && h.TryGetInt32(out var hi) ? hi : 0;
                FrameRate = Rate(s, "avg_frame_rate") is > 0 and var avg ? avg : Rate(s, "r_frame_rate");
            }
        }
        catch (JsonException e)
        {
            return Fail("the movie's streams could not be read: " + e.Message);
        }
        if (Width <= 0 || Height <= 0) return Fail("not a playable movie: no picture");
        // The cast comes before the multiplication, so huge reported dimensions are compared as a
        // long instead of wrapping round.
        if ((long)Width * Height > MaxFramePixels) return Fail($"the picture is too large ({Width} × {Height})");
        // Written as a negated range so that NaN also falls back to 25, along with zero and rates
        // above 240.
        if (!(FrameRate > 0 && FrameRate <= 240)) FrameRate = 25;
        return true;
    }

    /// <summary>
    /// Reads a rate given as a fraction or a plain number: "30000/1001" gives about 29.97. Missing,
    /// unparsable or zero-denominator text such as "0/0" gives 0, which makes Probe try the other
    /// rate field.
    /// </summary>
    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var v) || v.GetString() is not { } text) return 0;
        var slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
        return double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
               && double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 ? n / d : 0;
    }

    private void DecodeVideo()
    {
        var process = Launch(_ffmpeg, new[] { "-v", "error", "-nostdin", "-i", _file, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" });
        if (process is null) return;
        // Standard error is drained alongside the frames; left unread, its pipe could fill and
        // stall ffmpeg while this thread waits for pixels.
        var stderr = process.StandardError.ReadToEndAsync();
        var size = Width * Height * 4;
        var stdout = process.StandardOutput.BaseStream;
        var frames = 0;
        while (!_cancel.IsCancellationRequested)
        {
            // Reuses a returned buffer when there is one. ReturnFrame accepts an array of whatever
            // length, so one that does not match the frame size is dropped and a new one
            // allocated.
            if (!_free.TryTake(out var buffer) || buffer.Length != size) buffer = new byte[size];
            // False means the stream ended, perhaps in mid-frame; the partial picture is never
            // queued, and the buffer goes back to the pool.
            if (!ReadFully(stdout, buffer))
            {
                _free.Add(buffer);
                break;
            }
            // Waits while the queue is full. The token wakes it on Dispose by throwing, which Run
            // turns into Ended.
            _frames.Add(buffer, _cancel.Token);
            frames++;
        }
        process.WaitForExit();
        if (frames == 0 && !_cancel.IsCancellationRequested)
        {
            Fail("no frame could be decoded: " + LastLine(stderr.Result));
            return;
        }
        // Once a frame has been queued, a bad exit code only warns; the movie counts as ended, so
        // the frames already decoded still play.
        if (process.ExitCode != 0 && !_cancel.IsCancellationRequested)
            Debug.LogWarning($"movie '{_file}': the picture ends early after {frames} frames ({LastLine(stderr.Result)})");
        _state = MovieDecoderState.Ended;
    }

    /// <summary>
    /// Runs on a pool thread beside the picture. The track is published only when complete, and a
    /// failure here leaves AudioWav null without touching the movie's state.
    /// </summary>
    private void DecodeAudio()
    {
        try
        {
            // Quiet, because a failed start here must not set Failed while the picture may still
            // be decoding.
            var process = Launch(_ffmpeg, new[] { "-v", "error", "-nostdin", "-i", _file, "-map", "0:a:0", "-ac", "2", "-ar", "44100", "-f", "wav", "pipe:1" }, quiet: true);
            if (process is null) return;
            _ = process.StandardError.ReadToEndAsync();
            using var memory = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = process.StandardOutput.BaseStream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (memory.Length + n > MaxAudioBytes) break;
                memory.Write(chunk, 0, n);
            }
            process.WaitForExit();
            // ffmpeg cannot seek back in a pipe to write the WAV sizes; patch them from what arrived.
            var wav = memory.ToArray();
            if (wav.Length > 44)
            {
                // Both sizes leave out the eight bytes of their own chunk header. With 1044 bytes
                // and the data chunk at 36, the outer size becomes 1036 and the data size 1000.
                BitConverter.TryWriteBytes(wav.AsSpan(4, 4), wav.Length - 8);
                var data = FindDataChunk(wav);
                if (data > 0) BitConverter.TryWriteBytes(wav.AsSpan(data + 4, 4), wav.Length - data - 8);
                _audioWav = wav;
            }
        }
        catch (Exception e)
        {
            // A worker thread must never take the process down; a stop while it starts is no fault.
            if (!_cancel.IsCancellationRequested)
                Debug.LogWarning($"movie '{_file}': its sound could not be decoded ({e.Message}); it plays silent");
        }
    }

    /// <summary>
    /// Walks the chunks from offset 12, after the RIFF header, and returns the offset of the data
    /// chunk's tag, or -1. A 16-byte format chunk at 12 leads to 12 + 8 + 16 = 36; odd sizes skip
    /// one padding byte.
    /// </summary>
    private static int FindDataChunk(byte[] wav)
    {
        var at = 12;
        while (at + 8 <= wav.Length)
        {
            var size = BitConverter.ToInt32(wav, at + 4);
            // Tested before the size is checked, since the data chunk's size is the very field
            // still waiting to be patched.
            if (wav[at] == 'd' && wav[at + 1] == 'a' && wav[at + 2] == 't' && wav[at + 3] == 'a') return at;
            if (size < 0 || at + 8L + size > wav.Length) return -1;
            at += 8 + size + (size & 1);
        }
        return -1;
    }

    /// <summary>
    /// A pipe read may return fewer bytes than asked for, so this loops until the buffer is full.
    /// </summary>
    private static bool ReadFully(Stream s, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    private string? RunToEnd(string program, string[] args, out int exit, out string error)
    {
        exit = -1;
        error = "";
        var p = Launch(program, args);
        if (p is null) return null;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        exit = p.ExitCode;
        error = stderr.Result;
        return output;
    }

    private Process? Launch(string program, string[] args, bool quiet = false)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            lock (_processLock)
            {
                // Checked under the lock: Dispose cancels before taking it, so a process is either
                // in the list when Dispose sweeps it or never started.
                _cancel.Token.ThrowIfCancellationRequested();
                var p = Process.Start(info);
                if (p is null) throw new Win32Exception("the process did not start");
                _processes.Add(p);
                return p;
            }
        }
        catch (Win32Exception e)
        {
            if (!quiet) Fail($"the movie decoder '{program}' could not be started ({e.Message}); install ffmpeg to play movies");
            return null;
        }
    }

    /// <summary>
    /// Sets the message before the volatile state, so whoever sees Failed can read Error. Returns
    /// false so that Probe can fail in one statement.
    /// </summary>
    private bool Fail(string message)
    {
        Error = message;
        _state = MovieDecoderState.Failed;
        return false;
    }

    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "no message" : lines[^1];
    }

    /// <summary>
    /// Cancelling comes first, so that no launch can succeed after the sweep. A repeated call finds
    /// an empty list and does no harm.
    /// </summary>
    public void Dispose()
    {
        _cancel.Cancel();
        lock (_processLock)
        {
            foreach (var p in _processes)
            {
                try
                {
                    // The process may exit between the check and the kill; the exceptions this can
                    // raise are ignored, as the aim is already met.
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception)
                {
                }
                p.Dispose();
            }
            _processes.Clear();
        }
        while (_frames.TryTake(out _)) { }
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;

namespace Moonshell.Engine.Audio;

/// <summary>
/// The event audio runtime: banks of clips with their event tables, event instances named by int
/// keys, parameters, volumes and fades, over an <see cref="IAudioOutput"/>. One runtime belongs to a
/// world (<see cref="Current"/>) and advances with its frames in real, unscaled time.
/// <para>
/// Operations never throw: unknown paths, keys, banks and parameters are logged once and ignored.
/// Main thread only; calls from other threads are moved to the main thread's next frame (a play
/// from another thread starts nothing and returns <see cref="NoInstance"/>; a bank call returns false).
/// </para>
/// </summary>
public sealed class AudioRuntime : IEngineSystem
{
    /// <summary>The key of "no instance": what a play that started nothing returns.</summary>
    public const int NoInstance = 0;

    /// <summary>Seconds a stop with fade-out takes unless the event says otherwise.</summary>
    public const float DefaultFadeOutSeconds = 0.25f;

    public const int DefaultMaxInstances = 128;

    private const int MaxWarnings = 4096;

    private static readonly object CurrentLock = new();
    private static AudioRuntime? _current;
    private static string? _streamingAssetsPath;

    private readonly World _world;
    private readonly Dictionary<string, AudioBank> _banks = new(StringComparer.Ordinal);
    private readonly List<AudioBank> _bankOrder = new();
    private readonly List<AudioBank> _draining = new();
    private readonly Dictionary<string, AudioEventDescription> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AudioEventInstance> _instances = new();
    private readonly List<AudioEventInstance> _playing = new();
    private readonly Stack<AudioEventInstance> _pool = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedPaths = new(StringComparer.Ordinal);
    private readonly List<string> _readWarnings = new();
    private readonly Random _random = new(0x5EED);
    private IAudioOutput _output;
    private int _lastKey;
    private float _masterVolume = 1f;
    private int _maxInstances = DefaultMaxInstances;

    public AudioRuntime(World world, IAudioOutput output)
    {
        _world = world;
        _output = output;
    }

    // ---- finding the runtime ------------------------------------------------------------------

    /// <summary>Makes the output of runtimes created from now on (the desktop app installs its device here).</summary>
    public static Func<IAudioOutput> OutputFactory { get; set; } = static () => new HeadlessAudioOutput();

    /// <summary>The current world's runtime, created and registered with it on first use.</summary>
    public static AudioRuntime Current => For(World.Current);

    /// <summary>The runtime of <paramref name="world"/>, created and registered with it on first use.</summary>
    public static AudioRuntime For(World world)
    {
        var cached = _current;
        if (cached is not null && cached._world == world) return cached;
        lock (CurrentLock)
        {
            if (_current is { } previous && previous._world != world && previous._world.HasQuit)
                previous.Shutdown(); // a world dropped by a reset runs no hooks: let go of its output here
            var runtime = world.GetSystem<AudioRuntime>();
            if (runtime is null)
            {
                runtime = new AudioRuntime(world, CreateOutput());
                world.AddSystem(runtime);
            }
            _current = runtime;
            return runtime;
        }
    }

    private static IAudioOutput CreateOutput()
    {
        try
        {
            return OutputFactory();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"audio output could not be created ({e.Message}): sound is silent");
            return new HeadlessAudioOutput();
        }
    }

    /// <summary>
    /// The folder banks of the package are read from, and relative bank paths start at: the
    /// package's "assets/" folder unless set (null sets it back).
    /// </summary>
    [AllowNull]
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ?? "jar:file://" + Application.PackagePath + "!/assets/";
        set => _streamingAssetsPath = value;
    }

    // ---- state --------------------------------------------------------------------------------

    public World World => _world;

    public IAudioOutput Output => _output;

    public bool IsShutDown { get; private set; }

    /// <summary>Scales every instance; 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _masterVolume;
    }

    /// <summary>Where spatial events are heard from.</summary>
    public Vector3 ListenerPosition { get; set; }

    /// <summary>At most this many instances play at once; a new one stops the oldest.</summary>
    public int MaxInstances
    {
        get => _maxInstances;
        set => _maxInstances = Math.Max(1, value);
    }

    public int PlayingCount => _playing.Count;

    public IReadOnlyCollection<AudioBank> Banks => _bankOrder;

    public AudioBank? GetBank(string? name) => name is not null && _banks.TryGetValue(name, out var b) ? b : null;

    public bool IsBankLoaded(string? name) => name is not null && _banks.ContainsKey(name);

    public AudioEventDescription? GetEvent(string? path) => path is not null && _events.TryGetValue(path, out var e) ? e : null;

    public bool IsPlaying(int key) => _instances.ContainsKey(key);

    public bool TryGetInstance(int key, out AudioInstanceInfo info)
    {
        if (!_instances.TryGetValue(key, out var i))
        {
            info = default;
            return false;
        }
        info = new AudioInstanceInfo(i.Key, i.Event.Path, i.Event.Bank.Name, i.Clip.Clip.Name, i.Position, i.Volume,
            EffectiveVolume(i), EffectivePitch(i), i.Elapsed, i.Clip.Info.Duration, i.Event.Loop, i.Fading, i.Voice);
        return true;
    }

    public bool TryGetParameterValue(int key, string? name, out float value)
    {
        value = 0;
        if (name is null || !_instances.TryGetValue(key, out var i)) return false;
        var index = i.Event.IndexOfParameter(name);
        if (index < 0) return false;
        value = i.Parameters[index];
        return true;
    }

    // ---- banks --------------------------------------------------------------------------------

    /// <summary>
    /// Loads the bank file at <paramref name="bankPath"/> (a path, a "file://" or "jar:file://" URL,
    /// or a path relative to <see cref="StreamingAssetsPath"/>) under <paramref name="bankName"/>
    /// (the file name without extension when empty). With <paramref name="loadSamples"/> every clip
    /// is decoded now; otherwise each clip is decoded when it first plays. Loading a name that is
    /// loaded from the same place again only adds the samples if asked; false when nothing was loaded.
    /// </summary>
    public bool LoadBank(string? bankPath, string? bankName, bool loadSamples = false)
    {
        if (!_world.IsMainThread) return Later(() => LoadBank(bankPath, bankName, loadSamples));
        if (IsShutDown) return false;
        if (string.IsNullOrWhiteSpace(bankPath))
        {
            Debug.LogWarning("audio bank not loaded: no path given");
            return false;
        }
        var name = string.IsNullOrEmpty(bankName) ? Path.GetFileNameWithoutExtension(bankPath) : bankName;
        if (name.Length == 0) name = bankPath;
        if (_banks.TryGetValue(name, out var loaded))
        {
            if (loaded.Source != bankPath)
            {
                Debug.LogWarning($"audio bank '{name}' is already loaded from {loaded.Source}; unload it before loading {bankPath}");
                return false;
            }
            if (loadSamples && !loaded.SamplesLoaded) LoadSamples(loaded);
            return true;
        }
        if (!TryReadBankFile(bankPath, out var data, out var error))
        {
            Debug.LogWarning($"audio bank '{name}' not loaded: {error}");
            return false;
        }
        return AddBank(data, name, bankPath, loadSamples);
    }

    /// <summary>Loads a bank from bytes already in memory (a bundle's asset, a download).</summary>
    public bool LoadBankFromMemory(byte[]? data, string? bankName, bool loadSamples = false)
    {
        if (!_world.IsMainThread) return Later(() => LoadBankFromMemory(data, bankName, loadSamples));
        if (IsShutDown) return false;
        if (string.IsNullOrEmpty(bankName) || data is null)
        {
            Debug.LogWarning("audio bank not loaded: a bank from memory needs a name and data");
            return false;
        }
        if (_banks.ContainsKey(bankName))
        {
            Debug.LogWarning($"audio bank '{bankName}' is already loaded; unload it first");
            return false;
        }
        return AddBank(data, bankName, "memory", loadSamples);
    }

    private bool AddBank(byte[] data, string name, string source, bool loadSamples)
    {
        _readWarnings.Clear();
        var ok = AudioBankReader.TryRead(data, name, source, _readWarnings, out var bank, out var error);
        foreach (var w in _readWarnings) Debug.LogWarning(w);
        if (!ok || bank is null)
        {
            Debug.LogWarning($"audio bank '{name}' not loaded from {source}: {error}");
            return false;
        }
        _banks[name] = bank;
        _bankOrder.Add(bank);
        foreach (var ev in bank.Events)
        {
            if (_events.TryGetValue(ev.Path, out var other))
            {
                Debug.LogWarning($"audio event {ev.Path} of bank '{name}' is already defined by bank '{other.Bank.Name}'; that one plays");
                continue;
            }
            _events[ev.Path] = ev;
        }
        if (loadSamples) LoadSamples(bank);
        return true;
    }

    private void LoadSamples(AudioBank bank)
    {
        foreach (var clip in bank.Clips) EnsureDecoded(clip, bank);
        bank.SamplesLoaded = true;
    }

    /// <summary>
    /// Unloads a bank: its events can no longer be started. Without <paramref name="isSure"/> its
    /// playing instances finish (looping ones until stopped) and its samples are freed after the
    /// last; with it they stop at once and the samples are freed now. False when no such bank is loaded.
    /// </summary>
    public bool UnloadBank(string? bankName, bool isSure = false)
    {
        if (!_world.IsMainThread) return Later(() => UnloadBank(bankName, isSure));
        if (IsShutDown) return false;
        if (bankName is null || !_banks.Remove(bankName, out var bank))
        {
            WarnOnce("bank:" + bankName, $"audio bank '{bankName}' is not loaded");
            return false;
        }
        _bankOrder.Remove(bank);
        bank.IsLoaded = false;
        foreach (var ev in bank.Events)
        {
            if (!_events.TryGetValue(ev.Path, out var current) || current != ev) continue;
            _events.Remove(ev.Path);
            // Another loaded bank with the same path takes over, the earliest loaded first.
            foreach (var other in _bankOrder)
            {
                var replacement = FindEvent(other, ev.Path);
                if (replacement is null) continue;
                _events[ev.Path] = replacement;
                break;
            }
        }
        if (isSure)
        {
            for (var i = _playing.Count - 1; i >= 0; i--)
                if (_playing[i].Event.Bank == bank) EndAt(i);
        }
        if (bank.PlayingInstances == 0) ReleaseClips(bank);
        else _draining.Add(bank);
        return true;
    }

    private static AudioEventDescription? FindEvent(AudioBank bank, string path)
    {
        foreach (var e in bank.Events)
            if (e.Path == path) return e;
        return null;
    }

    private void ReleaseClips(AudioBank bank)
    {
        foreach (var clip in bank.Clips)
        {
            if (clip.Handle != 0) _output.UnloadClip(clip.Handle);
            clip.Handle = 0;
        }
        bank.SamplesLoaded = false;
        _draining.Remove(bank);
    }

    private static bool TryReadBankFile(string path, out byte[] data, out string error)
    {
        data = Array.Empty<byte>();
        if (path.StartsWith(LocalFileTransport.JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var outcome = LocalFileTransport.ReadJar(path, static (_, _) => { });
            if (outcome.Result != WebRequestResult.Success || outcome.Body is null)
            {
                error = outcome.Error ?? "cannot read " + path;
                return false;
            }
            data = outcome.Body;
            error = "";
            return true;
        }
        string file;
        if (path.StartsWith(FileUrl.Prefix, StringComparison.OrdinalIgnoreCase))
        {
            if (!FileUrl.TryGetPath(path, out file))
            {
                error = "malformed URL: " + path;
                return false;
            }
        }
        else if (Path.IsPathRooted(path))
        {
            file = path;
        }
        else
        {
            if (!ArchivePaths.TryNormalizeEntry(path, out var relative, out _))
            {
                error = $"'{path}' is not a plain relative path";
                return false;
            }
            var folder = StreamingAssetsPath;
            if (!folder.EndsWith('/') && !folder.EndsWith(Path.DirectorySeparatorChar)) folder += "/";
            var full = folder + relative;
            // The folder is an absolute place, so this cannot come back here.
            return IsRelativeAgain(full) ? Fail(out error, "the bank folder is not absolute: " + folder) : TryReadBankFile(full, out data, out error);
        }
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                error = "file not found: " + file;
                return false;
            }
            if (info.Length > AudioBankFile.MaxBankBytes)
            {
                error = $"{file} is larger than {AudioBankFile.MaxBankBytes >> 20} MB";
                return false;
            }
            data = File.ReadAllBytes(file);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {file}: {e.Message}";
            return false;
        }
    }

    private static bool IsRelativeAgain(string path) =>
        !path.StartsWith(LocalFileTransport.JarPrefix, StringComparison.OrdinalIgnoreCase)
        && !path.StartsWith(FileUrl.Prefix, StringComparison.OrdinalIgnoreCase)
        && !Path.IsPathRooted(path);

    private static bool Fail(out string error, string text)
    {
        error = text;
        return false;
    }

    // ---- playing ------------------------------------------------------------------------------

    /// <summary>Starts a one-shot of the event at <paramref name="position"/>; its key, or <see cref="NoInstance"/>.</summary>
    public int PlayOneShot(string? path, Vector3 position = default) => Start(path, position, 1f, null);

    /// <summary>
    /// Starts a one-shot with its own volume and a value for the event's first parameter; its key,
    /// or <see cref="NoInstance"/>.
    /// </summary>
    public int PlayOneShot(string? path, float volume, float parameterValue, Vector3 position = default) =>
        Start(path, position, volume, parameterValue);

    private int Start(string? path, Vector3 position, float volume, float? parameterValue)
    {
        if (IsShutDown) return NoInstance;
        if (!_world.IsMainThread)
        {
            WarnOnce("thread", "audio events can only be started on the main thread");
            return NoInstance;
        }
        if (string.IsNullOrEmpty(path))
        {
            WarnOnce("event:", "audio event not started: no path given");
            return NoInstance;
        }
        if (!_events.TryGetValue(path, out var ev))
        {
            if (_warnedPaths.Count < MaxWarnings && _warnedPaths.Add(path)) Debug.LogWarning($"audio event not found: {path}");
            return NoInstance;
        }
        var clip = ev.ChooseClip(_random);
        EnsureDecoded(clip, ev.Bank);
        while (_playing.Count >= _maxInstances) EndAt(0);

        var inst = _pool.Count > 0 ? _pool.Pop() : new AudioEventInstance();
        inst.Key = NextKey();
        inst.Event = ev;
        inst.Clip = clip;
        inst.Position = float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z) ? position : default;
        inst.Volume = float.IsFinite(volume) ? Math.Max(0f, volume) : 1f;
        var count = ev.Parameters.Count;
        if (inst.Parameters.Length < count) inst.Parameters = new float[count];
        inst.ParameterCount = count;
        for (var i = 0; i < count; i++) inst.Parameters[i] = ev.Parameters[i].Default;
        if (parameterValue is { } value)
        {
            if (count > 0) inst.Parameters[0] = ev.Parameters[0].Clamp(value);
            else WarnOnce("param0:" + path, $"audio event {path} has no parameter to set");
        }
        inst.StartFrame = _world.Time.FrameCount;

        var mixed = EffectiveVolume(inst);
        var pitch = EffectivePitch(inst);
        inst.Voice = clip.Handle != 0 ? _output.StartVoice(clip.Handle, mixed, pitch, ev.Loop) : 0;
        inst.SentVolume = mixed;
        inst.SentPitch = pitch;

        clip.Voices++;
        ev.Bank.PlayingInstances++;
        _instances[inst.Key] = inst;
        _playing.Add(inst);
        return inst.Key;
    }

    private int NextKey()
    {
        do
        {
            _lastKey = _lastKey == int.MaxValue ? 1 : _lastKey + 1;
        } while (_instances.ContainsKey(_lastKey));
        return _lastKey;
    }

    /// <summary>
    /// Decodes a clip through the output once. A clip the output cannot decode plays silently (its
    /// instance still runs its length), logged once.
    /// </summary>
    private void EnsureDecoded(AudioBankClip clip, AudioBank bank)
    {
        if (clip.Handle != 0 || clip.Failed) return;
        clip.Handle = _output.LoadClip(clip.Clip, clip.Info);
        if (clip.Handle != 0) return;
        clip.Failed = true;
        Debug.LogWarning($"audio clip '{clip.Clip.Name}' of bank '{bank.Name}' could not be decoded by the {_output.Name} output; it plays silently");
    }

    /// <summary>
    /// Stops an instance: at once, or fading out over its event's fade-out time (
    /// <see cref="DefaultFadeOutSeconds"/> unless the bank says otherwise). Unknown keys are ignored.
    /// </summary>
    public void StopEvent(int key, bool allowFadeout = false)
    {
        if (!_world.IsMainThread)
        {
            PostStop(key, allowFadeout);
            return;
        }
        if (!_instances.TryGetValue(key, out var inst)) return;
        if (!allowFadeout || inst.Event.FadeOut <= 0f)
        {
            EndAt(_playing.IndexOf(inst));
            return;
        }
        if (inst.Fading) return; // already on its way out: the first fade keeps its pace
        inst.Fading = true;
        inst.FadeTime = inst.FadeRemaining = inst.Event.FadeOut;
    }

    /// <summary>Sets a named parameter of an instance (clamped to its range). Unknown keys are ignored.</summary>
    public void SetParameterValue(int key, string? name, float value)
    {
        if (!_world.IsMainThread)
        {
            PostParameter(key, name, value);
            return;
        }
        if (!_instances.TryGetValue(key, out var inst)) return;
        var index = name is null ? -1 : inst.Event.IndexOfParameter(name);
        if (index < 0)
        {
            WarnOnce("param:" + inst.Event.Path + "\n" + name, $"audio event {inst.Event.Path} has no parameter '{name}'");
            return;
        }
        SetParameter(inst, index, value);
    }

    /// <summary>Sets a parameter of an instance by its index in the event's list. Unknown keys are ignored.</summary>
    public void SetParameterValueByIndex(int key, int index, float value)
    {
        if (!_world.IsMainThread)
        {
            PostParameter(key, index, value);
            return;
        }
        if (!_instances.TryGetValue(key, out var inst)) return;
        if (index < 0 || index >= inst.ParameterCount)
        {
            WarnOnce("index:" + inst.Event.Path + "\n" + index, $"audio event {inst.Event.Path} has no parameter {index}");
            return;
        }
        SetParameter(inst, index, value);
    }

    private void SetParameter(AudioEventInstance inst, int index, float value)
    {
        if (float.IsNaN(value)) return;
        inst.Parameters[index] = inst.Event.Parameters[index].Clamp(value);
        Send(inst);
    }

    /// <summary>Sets an instance's own volume (0 and up; 1 leaves the event's level). Unknown keys are ignored.</summary>
    public void SetVolume(int key, float value)
    {
        if (!_world.IsMainThread)
        {
            PostVolume(key, value);
            return;
        }
        if (!_instances.TryGetValue(key, out var inst) || !float.IsFinite(value)) return;
        inst.Volume = Math.Max(0f, value);
        Send(inst);
    }

    /// <summary>Stops every instance at once.</summary>
    public void StopAll()
    {
        if (!_world.IsMainThread)
        {
            _world.Post(StopAll);
            return;
        }
        for (var i = _playing.Count - 1; i >= 0; i--) EndAt(i);
    }

    // ---- frames -------------------------------------------------------------------------------

    void IEngineSystem.Render() => Advance(_world.Time.UnscaledDeltaTime);

    void IEngineSystem.Shutdown() => Shutdown();

    /// <summary>
    /// Moves every instance on by <paramref name="seconds"/> of real time: clips end, loops wrap,
    /// fades ramp, and changed levels go to the output. Allocates nothing.
    /// </summary>
    public void Advance(float seconds)
    {
        if (IsShutDown) return;
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        var frame = _world.Time.FrameCount;
        for (var i = 0; i < _playing.Count;)
        {
            var inst = _playing[i];
            // Started during this frame: the frame's time went by before it began. Between frames
            // (start-up, tests) the next frame's time counts.
            if (inst.StartFrame != frame)
            {
                var length = inst.Clip.Info.Duration;
                inst.Elapsed += seconds * (double)EffectivePitch(inst);
                if (inst.Elapsed >= length - 1e-6)
                {
                    if (!inst.Event.Loop || length <= 0)
                    {
                        EndAt(i);
                        continue;
                    }
                    inst.Elapsed %= length;
                }
                if (inst.Fading)
                {
                    inst.FadeRemaining -= seconds;
                    if (inst.FadeRemaining <= 1e-6f)
                    {
                        EndAt(i);
                        continue;
                    }
                }
            }
            Send(inst);
            i++;
        }
        _output.Update();
    }

    private void Send(AudioEventInstance inst)
    {
        var volume = EffectiveVolume(inst);
        var pitch = EffectivePitch(inst);
        if (volume == inst.SentVolume && pitch == inst.SentPitch) return;
        inst.SentVolume = volume;
        inst.SentPitch = pitch;
        if (inst.Voice != 0) _output.SetVoice(inst.Voice, volume, pitch);
    }

    private float EffectiveVolume(AudioEventInstance inst)
    {
        var ev = inst.Event;
        var v = _masterVolume * ev.Volume * inst.Volume;
        for (var i = 0; i < inst.ParameterCount; i++) v *= ev.Parameters[i].VolumeFactor(inst.Parameters[i]);
        if (ev.Spatial) v *= ev.Attenuation(Vector3.Distance(inst.Position, ListenerPosition));
        if (inst.Fading && inst.FadeTime > 0f) v *= Math.Clamp(inst.FadeRemaining / inst.FadeTime, 0f, 1f);
        return Math.Clamp(v, 0f, 1f);
    }

    private static float EffectivePitch(AudioEventInstance inst)
    {
        var ev = inst.Event;
        var p = ev.Pitch;
        for (var i = 0; i < inst.ParameterCount; i++) p *= ev.Parameters[i].PitchFactor(inst.Parameters[i]);
        return Math.Clamp(p, 0.01f, 8f);
    }

    private void EndAt(int index)
    {
        if (index < 0) return;
        var inst = _playing[index];
        _playing.RemoveAt(index);
        _instances.Remove(inst.Key);
        if (inst.Voice != 0) _output.StopVoice(inst.Voice);
        inst.Clip.Voices--;
        var bank = inst.Event.Bank;
        bank.PlayingInstances--;
        if (!bank.IsLoaded && bank.PlayingInstances == 0) ReleaseClips(bank);
        inst.Reset();
        _pool.Push(inst);
    }

    // ---- output and shutdown ------------------------------------------------------------------

    /// <summary>
    /// Moves to another output (the desktop device, or silence): what plays stops, the old output is
    /// disposed, and banks loaded with samples are decoded again on the new one.
    /// </summary>
    public void SetOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (output == _output) return;
        if (IsShutDown)
        {
            output.Dispose();
            return;
        }
        StopAll();
        foreach (var bank in _draining.ToArray()) ReleaseClips(bank);
        foreach (var bank in _bankOrder)
        {
            foreach (var clip in bank.Clips)
            {
                if (clip.Handle != 0) _output.UnloadClip(clip.Handle);
                clip.Handle = 0;
                clip.Failed = false;
            }
        }
        DisposeOutput();
        _output = output;
        foreach (var bank in _bankOrder)
            if (bank.SamplesLoaded) LoadSamples(bank);
    }

    /// <summary>Stops everything, frees every bank and closes the output. Later calls do nothing.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        StopAll();
        foreach (var bank in _draining.ToArray()) ReleaseClips(bank);
        foreach (var bank in _bankOrder)
        {
            bank.IsLoaded = false;
            ReleaseClips(bank);
        }
        _banks.Clear();
        _bankOrder.Clear();
        _events.Clear();
        DisposeOutput();
        IsShutDown = true;
        lock (CurrentLock)
        {
            if (_current == this) _current = null;
        }
    }

    private void DisposeOutput()
    {
        try
        {
            _output.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"audio output {_output.Name} failed to close: {e.Message}");
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    // Calls from other threads run on the main thread at the next frame. The lambdas live in their
    // own methods so the main-thread path allocates no closure.
    private bool Later(Func<bool> call)
    {
        _world.Post(() => call());
        return false;
    }

    private void PostStop(int key, bool allowFadeout) => _world.Post(() => StopEvent(key, allowFadeout));

    private void PostParameter(int key, string? name, float value) => _world.Post(() => SetParameterValue(key, name, value));

    private void PostParameter(int key, int index, float value) => _world.Post(() => SetParameterValueByIndex(key, index, value));

    private void PostVolume(int key, float value) => _world.Post(() => SetVolume(key, value));

    private void WarnOnce(string what, string message)
    {
        if (_warned.Count >= MaxWarnings || !_warned.Add(what)) return;
        Debug.LogWarning(message);
    }
}

namespace Moonshell.Engine.Animations;

/// <summary>
/// Plays clips by name (one at a time), each through its own <see cref="AnimationState"/> with a
/// length and speed. Plays its default clip when activated if <see cref="PlayAutomatically"/>.
/// Time is game time.
/// </summary>
public sealed class Animation : Behaviour
{
    [SerializeField] private AnimationClip? clip;
    [SerializeField] private AnimationClip[] clips = Array.Empty<AnimationClip>();
    [SerializeField] private bool playAutomatically = true;

    private readonly List<AnimationState> _states = new();
    private bool _statesBuilt;
    private AnimationState? _playing;
    private bool _warnedEmpty;

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip { get => clip; set => clip = value; }

    public bool PlayAutomatically { get => playAutomatically; set => playAutomatically = value; }

    /// <summary>One state per clip (the default clip included), in list order.</summary>
    public IReadOnlyList<AnimationState> States
    {
        get
        {
            BuildStates();
            return _states;
        }
    }

    public int GetClipCount() => States.Count;

    /// <summary>The state of the clip of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in States)
                if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
            return null;
        }
    }

    public bool IsPlaying => _playing is { Enabled: true };

    /// <summary>Adds a clip under its name (replacing a clip of that name).</summary>
    public void AddClip(AnimationClip added)
    {
        ArgumentNullException.ThrowIfNull(added);
        BuildStates();
        var old = this[added.name];
        if (old is not null) _states.Remove(old);
        clips = clips.Where(c => c is not null && c.name != added.name).Append(added).ToArray();
        _states.Add(new AnimationState(added));
    }

    /// <summary>Plays the default clip (or the first) from its start; false when there is none.</summary>
    public bool Play() => Play(clip?.name ?? (States.Count > 0 ? States[0].Name : ""));

    /// <summary>Plays the named clip from its start; false (logged) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Debug.LogWarning($"animation on '{GameObject.Name}': no clip named '{name}'");
            return false;
        }
        if (_playing is not null && _playing != state) _playing.Enabled = false;
        _playing = state;
        state.Time = state.Speed < 0f ? state.Length : 0f;
        state.Enabled = true;
        if (state.Length <= 0f && !_warnedEmpty)
        {
            _warnedEmpty = true;
            Debug.LogWarning($"animation on '{GameObject.Name}': clip '{name}' has no length; it shows its first keys");
        }
        state.Clip.SampleAnimation(GameObject, state.Time);
        return true;
    }

    public void Stop()
    {
        if (_playing is not null) _playing.Enabled = false;
        _playing = null;
    }

    /// <summary>Poses the objects at the playing clip's current time.</summary>
    public void Sample()
    {
        if (_playing is { } s) s.Clip.SampleAnimation(GameObject, s.Time);
    }

    protected override void OnEnable()
    {
        if (playAutomatically && (clip is not null || clips.Length > 0)) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        var s = _playing;
        if (s is null || !s.Enabled) return;
        var length = s.Length;
        var speed = float.IsFinite(s.Speed) ? s.Speed : 0f;
        s.Time += Moonshell.Engine.Time.DeltaTime * speed;
        if (length <= 0f)
        {
            s.Time = 0f;
            s.Clip.SampleAnimation(GameObject, 0f);
            if (s.WrapMode == AnimationWrapMode.Once) Stop();
            return;
        }
        var ended = s.Time >= length || s.Time < 0f;
        if (ended)
        {
            switch (s.WrapMode)
            {
                case AnimationWrapMode.Loop:
                    s.Time = ((s.Time % length) + length) % length;
                    break;
                case AnimationWrapMode.ClampForever:
                    s.Time = Math.Clamp(s.Time, 0f, length);
                    break;
                default:
                    s.Time = Math.Clamp(s.Time, 0f, length);
                    s.Clip.SampleAnimation(GameObject, s.Time);
                    Stop();
                    return;
            }
        }
        s.Clip.SampleAnimation(GameObject, s.Time);
    }

    private void BuildStates()
    {
        if (_statesBuilt) return;
        _statesBuilt = true;
        if (clip is not null) _states.Add(new AnimationState(clip));
        foreach (var c in clips)
        {
            if (c is null || ReferenceEquals(c, clip)) continue;
            _states.Add(new AnimationState(c));
        }
    }
}

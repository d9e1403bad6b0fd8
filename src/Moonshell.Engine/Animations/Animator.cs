namespace Moonshell.Engine.Animations;

/// <summary>
/// Plays the states of its <see cref="AnimatorController"/>: the first state when activated, another
/// by <see cref="Play(string, float)"/>. A state's clip loops unless it is a "once" clip, which holds
/// its last pose. Time is game time times <see cref="Speed"/> and the state's speed.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private AnimatorController? controller;
    [SerializeField] private float speed = 1f;

    private AnimatorControllerState? _state;
    private float _time;

    public AnimatorController? RuntimeAnimatorController { get => controller; set => controller = value; }

    public float Speed { get => speed; set => speed = value; }

    /// <summary>The state playing, or null.</summary>
    public AnimatorControllerState? CurrentState => _state;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => _time;

    /// <summary>Switches to a state, at a fraction of its clip; false (logged) when there is no such state.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var state = controller?.Find(stateName);
        if (state is null)
        {
            Debug.LogWarning($"animator on '{GameObject.Name}': no state named '{stateName}'");
            return false;
        }
        _state = state;
        _time = (state.clip?.Length ?? 0f) * (float.IsFinite(normalizedTime) ? normalizedTime : 0f);
        state.clip?.SampleAnimation(GameObject, _time);
        return true;
    }

    protected override void OnEnable()
    {
        _state = null;
        var first = controller?.states is { Length: > 0 } s ? s[0] : null;
        if (first is not null) Play(first.name);
    }

    protected override void Update()
    {
        var clip = _state?.clip;
        if (clip is null) return;
        var rate = speed * _state!.speed;
        if (!float.IsFinite(rate)) rate = 0f;
        var length = clip.Length;
        _time += Moonshell.Engine.Time.DeltaTime * rate;
        if (length <= 0f) _time = 0f;
        else if (clip.wrapMode == AnimationWrapMode.Loop) _time = ((_time % length) + length) % length;
        else _time = Math.Clamp(_time, 0f, length);
        clip.SampleAnimation(GameObject, _time);
    }
}

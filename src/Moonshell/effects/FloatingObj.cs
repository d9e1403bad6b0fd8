using System.Numerics;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Bobs the object around its starting local position: x by cos and y by sin of a phase that turns
/// once every <see cref="frequency"/> seconds, on physics steps. It starts moving when created only
/// if <see cref="playAwake"/>; otherwise it stays still until <see cref="Play"/>.
/// </summary>
public sealed class FloatingObj : Behaviour
{
    private const float TwoPi = 6.2831855f;

    public Vector3 offset;
    public float frequency;
    public bool playAwake;
    public Vector3 basePosition;
    public float phase;
    public float angularSpeed;
    public bool playing;

    protected override void Awake()
    {
        if (Mathf.Approximately(frequency, 0f)) frequency = 1f;
        basePosition = Transform.LocalPosition;
        phase = Random.Shared.NextSingle() * TwoPi;
        if (phase >= TwoPi) phase = 0f;
        angularSpeed = TwoPi / frequency;
        playing = playAwake;
        if (playAwake) Play();
    }

    public void Play()
    {
        Transform.LocalPosition = basePosition;
        playing = true;
    }

    public void Stop()
    {
        Transform.LocalPosition = basePosition;
        playing = false;
    }

    protected override void FixedUpdate()
    {
        if (!playing) return;
        phase += Time.FixedDeltaTime * angularSpeed;
        var (sin, cos) = MathF.SinCos(phase);
        Transform.LocalPosition = basePosition + new Vector3(cos * offset.X, sin * offset.Y, 0f);
    }
}

using System.Numerics;

namespace Moonshell.Engine.Particles;

/// <summary>
/// Emits and moves particles: a cycle of <see cref="Duration"/> seconds (looping or once) after a
/// start delay, a rate per second plus bursts at times of the cycle, each particle with a lifetime,
/// speed, size and colour, its size and colour scaled over its life, and a frame of a texture sheet.
/// Particles start in a cone around <see cref="Direction"/> from a disc of <see cref="ShapeRadius"/>.
/// A <see cref="ParticleSystemRenderer"/> on the same object draws them. Activating the object (or
/// enabling the component) restarts the system when it plays on awake. The particle store grows
/// while the system warms up, up to <see cref="MaxParticles"/>; after that a frame allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [SerializeField] private float duration = 5f;
    [SerializeField] private bool loop = true;
    [SerializeField] private float startDelay;
    [SerializeField] private float playbackSpeed = 1f;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private int maxParticles = 1000;
    [SerializeField] private float startLifetime = 5f;
    [SerializeField] private float startSpeed = 5f;
    [SerializeField] private float startSize = 1f;
    [SerializeField] private Color startColor = Color.White;
    [SerializeField] private float gravity;
    [SerializeField] private float emissionRate = 10f;
    [SerializeField] private ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    [SerializeField] private Vector3 direction = Vector3.UnitY;
    [SerializeField] private float shapeAngle = 25f;
    [SerializeField] private float shapeRadius;
    [SerializeField] private float sizeStart = 1f;
    [SerializeField] private float sizeEnd = 1f;
    [SerializeField] private Color colorStart = Color.White;
    [SerializeField] private Color colorEnd = Color.White;
    [SerializeField] private int sheetTilesX = 1;
    [SerializeField] private int sheetTilesY = 1;
    [SerializeField] private float sheetCycles = 1f;
    [SerializeField] private ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    [SerializeField] private int randomSeed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _delayLeft;
    private float _emitCarry;
    private Random _random = new();
    private bool _warnedRate;
    private bool _warnedLifetime;
    private bool _warnedDuration;

    public float Duration { get => duration; set => duration = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float StartDelay { get => startDelay; set => startDelay = value; }

    /// <summary>How fast the system's time runs against game time (1 = real speed).</summary>
    public float PlaybackSpeed { get => playbackSpeed; set => playbackSpeed = value; }

    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public int MaxParticles { get => maxParticles; set => maxParticles = value; }
    public float StartLifetime { get => startLifetime; set => startLifetime = value; }
    public float StartSpeed { get => startSpeed; set => startSpeed = value; }
    public float StartSize { get => startSize; set => startSize = value; }
    public Color StartColor { get => startColor; set => startColor = value; }

    /// <summary>Acceleration along world −Y in units per second squared.</summary>
    public float Gravity { get => gravity; set => gravity = value; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get => emissionRate; set => emissionRate = value; }

    public ParticleBurst[] Bursts { get => bursts; set => bursts = value ?? Array.Empty<ParticleBurst>(); }

    /// <summary>Axis of the emission cone, in the object's local space.</summary>
    public Vector3 Direction { get => direction; set => direction = value; }

    /// <summary>Half-angle of the emission cone in degrees (0: straight along <see cref="Direction"/>).</summary>
    public float ShapeAngle { get => shapeAngle; set => shapeAngle = value; }

    public float ShapeRadius { get => shapeRadius; set => shapeRadius = value; }

    /// <summary>Size factor at birth and at death, linear in between.</summary>
    public float SizeStart { get => sizeStart; set => sizeStart = value; }

    public float SizeEnd { get => sizeEnd; set => sizeEnd = value; }

    /// <summary>Colour factor at birth and at death, linear in between.</summary>
    public Color ColorStart { get => colorStart; set => colorStart = value; }

    public Color ColorEnd { get => colorEnd; set => colorEnd = value; }

    /// <summary>Texture sheet: columns and rows of frames (1 × 1 = the whole texture).</summary>
    public int SheetTilesX { get => sheetTilesX; set => sheetTilesX = value; }

    public int SheetTilesY { get => sheetTilesY; set => sheetTilesY = value; }

    /// <summary>How many times a particle runs through the sheet over its life.</summary>
    public float SheetCycles { get => sheetCycles; set => sheetCycles = value; }

    public ParticleSimulationSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }

    /// <summary>Seed of the emission randomness; 0 draws a new one at every play.</summary>
    public int RandomSeed { get => randomSeed; set => randomSeed = value; }

    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive after a stop.</summary>
    public bool HasLiveParticles => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Time into the current cycle, in system time (after the start delay).</summary>
    public float Time => _cycleTime;

    /// <summary>The live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Slots reserved for particles so far.</summary>
    public int Capacity => _particles.Length;

    /// <summary>Starts from the beginning of the cycle (with the start delay) unless already playing.</summary>
    public void Play()
    {
        if (_playing && _emitting) return;
        Restart();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whatever the system's state.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !CanEmit()) return;
        var toWorld = simulationSpace == ParticleSimulationSpace.World ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        for (var i = 0; i < count && EmitOne(toWorld); i++) { }
    }

    /// <summary>Advances the system by <paramref name="gameSeconds"/> of game time (times the playback speed).</summary>
    public void Simulate(float gameSeconds)
    {
        if (!(gameSeconds > 0f)) return;
        var speed = float.IsFinite(playbackSpeed) && playbackSpeed > 0f ? playbackSpeed : 0f;
        var dt = gameSeconds * speed;
        if (dt <= 0f) return;
        Age(dt);
        if (_emitting) Advance(dt);
    }

    protected override void OnEnable()
    {
        if (playOnAwake) Restart();
    }

    protected override void OnDisable()
    {
        _playing = false;
        _emitting = false;
        _count = 0;
    }

    protected override void Update() => Simulate(Moonshell.Engine.Time.DeltaTime);

    private void Restart()
    {
        _count = 0;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _delayLeft = float.IsFinite(startDelay) && startDelay > 0f ? startDelay : 0f;
        _random = randomSeed != 0 ? new Random(randomSeed) : new Random();
        _playing = true;
        _emitting = true;
        // A burst at time 0 without a delay comes out at once.
        if (_delayLeft <= 0f) EmitBursts(-1f, 0f);
    }

    private void Age(float dt)
    {
        var fall = new Vector3(0f, -gravity * dt, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && gravity != 0f)
            fall = Vector3.Transform(fall, Quaternion.Inverse(Transform.Rotation));
        var hasFall = gravity != 0f && float.IsFinite(gravity);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            if (hasFall) p.Velocity += fall;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Advance(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
            EmitBursts(-1f, 0f);
        }
        var cycle = duration;
        if (!(cycle > 0f) || !float.IsFinite(cycle))
        {
            // A cycle without length emits its time-0 bursts (done at the start) and ends.
            if (!_warnedDuration)
            {
                _warnedDuration = true;
                Debug.LogWarning($"particle system '{GameObject.Name}': duration {duration} is not positive; it emits once and stops");
            }
            _emitting = false;
            _playing = false;
            return;
        }
        while (dt > 0f && _emitting)
        {
            var step = Math.Min(dt, cycle - _cycleTime);
            EmitRate(step);
            var from = _cycleTime;
            _cycleTime += step;
            dt -= step;
            EmitBursts(from, _cycleTime);
            if (_cycleTime < cycle) break;
            if (loop)
            {
                _cycleTime = 0f;
                EmitBursts(-1f, 0f);
            }
            else
            {
                _cycleTime = cycle;
                _emitting = false;
                _playing = false;
            }
        }
    }

    private void EmitRate(float dt)
    {
        var rate = emissionRate;
        if (!float.IsFinite(rate) || rate < 0f)
        {
            if (!_warnedRate)
            {
                _warnedRate = true;
                Debug.LogWarning($"particle system '{GameObject.Name}': emission rate {emissionRate} is not valid; it emits by bursts only");
            }
            return;
        }
        if (rate == 0f) return;
        _emitCarry += rate * dt;
        var n = (int)Math.Min(_emitCarry, int.MaxValue);
        if (n <= 0) return;
        _emitCarry -= n;
        Emit(n);
    }

    /// <summary>Bursts whose time lies in (from, to].</summary>
    private void EmitBursts(float from, float to)
    {
        var list = bursts;
        if (list is null) return;
        for (var i = 0; i < list.Length; i++)
        {
            var b = list[i];
            if (b.time > from && b.time <= to) Emit(b.count);
        }
    }

    private bool CanEmit()
    {
        if (float.IsFinite(startLifetime) && startLifetime > 0f) return maxParticles > 0;
        if (!_warnedLifetime)
        {
            _warnedLifetime = true;
            Debug.LogWarning($"particle system '{GameObject.Name}': start lifetime {startLifetime} is not positive; nothing is emitted");
        }
        return false;
    }

    private bool EmitOne(in Matrix4x4 toWorld)
    {
        if (_count >= maxParticles) return false;
        if (_count == _particles.Length)
        {
            var grown = new Particle[Math.Min(maxParticles, Math.Max(16, _particles.Length * 2))];
            Array.Copy(_particles, grown, _count);
            _particles = grown;
        }
        var axis = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        Orthonormal(axis, out var u, out var v);
        var angle = MathF.PI * 2f * _random.NextSingle();
        var (sin, cos) = MathF.SinCos(angle);
        var radius = float.IsFinite(shapeRadius) && shapeRadius > 0f ? shapeRadius * MathF.Sqrt(_random.NextSingle()) : 0f;
        var position = (u * cos + v * sin) * radius;
        var cone = float.IsFinite(shapeAngle) ? Math.Clamp(shapeAngle, 0f, 180f) * (MathF.PI / 180f) : 0f;
        var tilt = cone * MathF.Sqrt(_random.NextSingle());
        var (st, ct) = MathF.SinCos(tilt);
        var heading = axis * ct + (u * cos + v * sin) * st;
        var velocity = heading * (float.IsFinite(startSpeed) ? startSpeed : 0f);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(position, toWorld);
            velocity = Vector3.TransformNormal(velocity, toWorld);
        }
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = startLifetime,
            StartSize = float.IsFinite(startSize) ? Math.Max(0f, startSize) : 0f,
            StartColor = startColor,
        };
        return true;
    }

    private static void Orthonormal(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var other = MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(axis, other));
        v = Vector3.Cross(axis, u);
    }

    /// <summary>A particle's size now: its start size times the size factor at its age.</summary>
    public float SizeOf(in Particle p)
    {
        var t = p.NormalizedAge;
        return p.StartSize * (sizeStart + (sizeEnd - sizeStart) * t);
    }

    /// <summary>A particle's colour now: its start colour times the colour factor at its age.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(colorStart, colorEnd, p.NormalizedAge);

    /// <summary>The texture rect (u0, v0, u1, v1) of a particle's sheet frame now.</summary>
    public Vector4 SheetUvOf(in Particle p)
    {
        var tx = Math.Max(1, sheetTilesX);
        var ty = Math.Max(1, sheetTilesY);
        if (tx == 1 && ty == 1) return new Vector4(0f, 0f, 1f, 1f);
        var frames = tx * ty;
        var cycles = float.IsFinite(sheetCycles) && sheetCycles > 0f ? sheetCycles : 1f;
        var frame = (int)(p.NormalizedAge * frames * cycles) % frames;
        if (frame < 0) frame = 0;
        var col = frame % tx;
        var row = frame / tx;
        // Frames run left to right from the top row; v runs up.
        var u0 = (float)col / tx;
        var v1 = 1f - (float)row / ty;
        return new Vector4(u0, v1 - 1f / ty, u0 + 1f / tx, v1);
    }

    /// <summary>A particle's position in the world.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);
}

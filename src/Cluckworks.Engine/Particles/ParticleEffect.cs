using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>Where new particles start and which way they fly (in the object's local space).</summary>
public enum ParticleShape
{
    /// <summary>From a point inside a ball of <see cref="ParticleEffect.ShapeRadius"/>, outwards in every direction.</summary>
    Sphere,
    /// <summary>Like Sphere, upper half only (local +Y).</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleEffect.ShapeRadius"/> in the local XZ plane, up within <see cref="ParticleEffect.ConeAngle"/> of +Y.</summary>
    Cone,
}

/// <summary>One live particle. Position and velocity are in world space when the effect simulates in world space, else local.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>Age over lifetime, 0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>
/// A particle effect: its emission description (for the renderer and for tuning in templates) and its simulation
/// state. Live particles sit in a preallocated array of <see cref="MaxParticles"/>; emission past the cap is dropped,
/// so a running effect allocates nothing. Advances in Update with the scaled frame time (or unscaled, if asked).
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 100;
    private float _time;
    private float _emitDebt;
    private uint _rng;

    // ---- emission description
    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; } = true;

    /// <summary>Length of one emission cycle in seconds; bursts fire at the start of each cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int BurstCount { get; set; }

    public float Lifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeScale { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Multiple of the world's gravity (9.81 m/s² down); 0 = none.</summary>
    public float Gravity { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>True: particles stay where they were emitted when the object moves. False: they move with it (local space).</summary>
    public bool WorldSpace { get; set; }

    public bool UseUnscaledTime { get; set; }

    /// <summary>Seed of the effect's own random numbers (0 = a different one per effect); the game's random source is left alone.</summary>
    public int Seed { get; set; }

    /// <summary>Cap on live particles; changing it reallocates the buffer once (live particles past the cap are dropped).</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            value = Math.Max(0, value);
            if (value == _maxParticles) return;
            _maxParticles = value;
            if (_particles.Length != 0) Resize();
        }
    }

    // ---- state
    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }

    /// <summary>Playing, or stopped with particles still fading out.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order; valid until the next Update.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public Color ColorAt(float life01) => Color.Lerp(StartColor, EndColor, Math.Clamp(life01, 0f, 1f));

    public float SizeAt(float life01) => StartSize * (1f + (EndSizeScale - 1f) * Math.Clamp(life01, 0f, 1f));

    protected internal override void Awake() => EnsureBuffer();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    // An object switched off stops its effect and loses its particles (pooled effects start clean).
    protected internal override void OnDisable() => Stop(clear: true);

    /// <summary>Starts emitting from the beginning of a cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        if (IsPlaying && IsEmitting) return;
        EnsureBuffer();
        IsPlaying = true;
        IsEmitting = true;
        _time = 0f;
        _emitDebt = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles fade out unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsEmitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits up to n particles now (fewer when the cap is reached).</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureBuffer();
        Matrix4x4 world = WorldSpace && GameObject is not null ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            NewParticle(out var pos, out var dir);
            if (WorldSpace)
            {
                pos = Vector3.Transform(pos, world);
                dir = Vector3.Normalize(Vector3.TransformNormal(dir, world));
                if (!float.IsFinite(dir.X)) dir = Vector3.UnitY;
            }
            _particles[_count++] = new Particle { Position = pos, Velocity = dir * StartSpeed, Age = 0f, Lifetime = MathF.Max(Lifetime, 0f) };
        }
    }

    protected internal override void Update()
    {
        float dt = UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime;
        Advance(dt);
    }

    /// <summary>Moves the simulation on by dt seconds: ages and moves particles, drops dead ones, emits new ones.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        Simulate(dt);
        if (!IsEmitting)
        {
            if (IsPlaying && _count == 0) IsPlaying = false; // a finished one-shot
            return;
        }

        _time += dt;
        float duration = MathF.Max(Duration, 1e-3f);
        float emitDt = dt;
        if (_time >= duration)
        {
            if (Loop)
            {
                // Every cycle boundary crossed fires its burst.
                while (_time >= duration)
                {
                    _time -= duration;
                    Emit(BurstCount);
                }
            }
            else
            {
                emitDt -= _time - duration;
                _time = duration;
                IsEmitting = false;
            }
        }
        if (RateOverTime > 0f && emitDt > 0f)
        {
            _emitDebt += RateOverTime * emitDt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    private void Simulate(float dt)
    {
        var g = new Vector3(0f, -9.81f * Gravity, 0f);
        if (!WorldSpace && Gravity != 0f && GameObject is not null)
        {
            // Gravity pulls down in the world, whichever way the object is turned.
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        }
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void NewParticle(out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float r = ShapeRadius * MathF.Sqrt(Next01());
                float a = Next01() * MathF.Tau;
                pos = new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
                float tilt = Next01() * Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad;
                float turn = Next01() * MathF.Tau;
                dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
                break;
            }
            default:
            {
                dir = RandomUnit();
                if (Shape == ParticleShape.Hemisphere && dir.Y < 0f) dir.Y = -dir.Y;
                pos = dir * (ShapeRadius * MathF.Cbrt(Next01()));
                break;
            }
        }
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    // xorshift32: cheap, allocation-free and independent of the game's random sequence.
    private float Next01()
    {
        if (_rng == 0) _rng = Seed != 0 ? (uint)Seed : (Scene.NextParticleSeed() * 2654435761u) | 1u;
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void EnsureBuffer()
    {
        if (_particles.Length != _maxParticles) Resize();
    }

    private void Resize()
    {
        var next = new Particle[_maxParticles];
        _count = Math.Min(_count, _maxParticles);
        Array.Copy(_particles, next, Math.Min(_count, _particles.Length));
        _particles = next;
    }
}

using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Render;

/// <summary>Inclusive range for a random start value.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle (world space, or local to the system when it simulates locally).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Particles simulated in the world's step (so tests see them without a window) and drawn as camera-facing
/// quads. <see cref="Play"/> starts a cycle of <see cref="Duration"/> seconds that emits
/// <see cref="EmissionRate"/> particles a second plus the <see cref="Bursts"/>; a looping system starts the
/// next cycle at once, a one-shot stops emitting and stops playing once its last particle has died.
/// <see cref="Stop"/> stops emitting at once (live particles finish their lives unless cleared).
/// Play on an already playing system does nothing; Play after Stop starts again from time 0.
/// </summary>
public sealed class ParticleSystem : Component
{
    [NonCloned] internal bool _registered;
    [NonCloned] private Particle[] _particles = Array.Empty<Particle>();
    [NonCloned] private int _count;
    [NonCloned] private float _time;
    [NonCloned] private float _emitDebt;
    [NonCloned] private int _nextBurst;
    [NonCloned] private bool _playing;
    [NonCloned] private bool _emitting;
    [NonCloned] private GameRandom? _random;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public int MaxParticles { get; set; } = 500;

    public FloatRange StartLifetime { get; set; } = 1f;
    public FloatRange StartSpeed { get; set; } = 2f;
    public FloatRange StartSize { get; set; } = 0.25f;
    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Multiplier of standard gravity (9.81 down); negative rises.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Slows particles: fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Emission direction in the system's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float SpreadAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere within this radius of the system.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>World-space particles stay where they were emitted; local ones move with the system.</summary>
    public bool WorldSpace { get; set; } = true;
    /// <summary>Drawn with additive blending (fire, sparks, muzzle flashes) instead of alpha blending.</summary>
    public bool Additive { get; set; }
    public string Texture { get; set; } = "particle";

    /// <summary>Playing: from Play until Stop, or for a one-shot until its cycle ended and its last particle died.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsRunning => _playing || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitDebt = 0;
        _nextBurst = 0;
        SortBursts();
    }

    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Colour of a particle at a point of its life (0 = born, 1 = dying).</summary>
    public Color ColorAt(float life01) => Color.Lerp(StartColor, EndColor, life01);

    public float SizeAt(in Particle p) => p.Size * (1 + (EndSizeFactor - 1) * p.Life01);

    /// <summary>Particle position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) => WorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    protected internal override void OnEnable()
    {
        World.Render.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        World.Render.Remove(this);
        Stop(clear: true);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds; the world's step calls it.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || !float.IsFinite(dt)) return;
        AgeParticles(dt);
        if (!_playing) return;
        if (_emitting)
        {
            float duration = MathF.Max(1e-3f, Duration);
            if (_time > duration) _time = duration;   // the duration was shortened while playing
            float end = _time + dt;
            int cycles = 0;
            while (true)
            {
                float stepEnd = MathF.Min(end, duration);
                EmitBetween(_time, stepEnd);
                _time = stepEnd;
                if (end < duration) break;
                if (!Loop)
                {
                    _emitting = false;
                    _time = duration;
                    break;
                }
                // next cycle; a huge step over a tiny duration does not spin through thousands of them
                end -= duration;
                if (++cycles >= 64) end = MathF.Min(end, duration * 0.999f);
                _time = 0;
                _nextBurst = 0;
                if (end <= 0) break;
            }
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitBetween(float from, float to)
    {
        var bursts = Bursts;
        while (_nextBurst < bursts.Count && bursts[_nextBurst].Time <= to)
        {
            Emit(Math.Max(0, bursts[_nextBurst].Count));
            _nextBurst++;
        }
        if (EmissionRate > 0 && to > from)
        {
            _emitDebt += EmissionRate * (to - from);
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
    }

    private void AgeParticles(float dt)
    {
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var rng = _random ??= World.Render.NewParticleRandom();
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        dir = Spread(dir, SpreadAngle, rng);
        var offset = ShapeRadius > 0 ? InSphere(rng) * ShapeRadius : Vector3.Zero;
        Vector3 pos, vel;
        float speed = rng.Range(StartSpeed.Min, StartSpeed.Max);
        if (WorldSpace)
        {
            pos = Transform.TransformPoint(offset);
            vel = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            pos = offset;
            vel = dir * speed;
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0,
            Lifetime = MathF.Max(1e-3f, rng.Range(StartLifetime.Min, StartLifetime.Max)),
            Size = MathF.Max(0, rng.Range(StartSize.Min, StartSize.Max)),
        };
    }

    private static Vector3 Spread(Vector3 dir, float angleDeg, GameRandom rng)
    {
        if (angleDeg <= 0) return dir;
        float cosMax = MathF.Cos(Math.Clamp(angleDeg, 0, 180) * Mathx.Deg2Rad);
        float cos = rng.Range(cosMax, 1f);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = rng.Range(0f, MathF.Tau);
        var a = MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(a, dir));
        var v = Vector3.Cross(dir, u);
        return Vector3.Normalize(dir * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin);
    }

    private static Vector3 InSphere(GameRandom rng)
    {
        while (true)
        {
            var p = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private void SortBursts()
    {
        if (Bursts.Count > 1) Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
    }
}

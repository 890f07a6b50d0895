namespace MergeRing.Engine;

public enum EmitShape
{
    /// <summary>Directions spread over the whole sphere.</summary>
    Sphere,

    /// <summary>Directions spread over the upper half (+y).</summary>
    Hemisphere,

    /// <summary>Directions in the xz plane, outward.</summary>
    Ring,

    /// <summary>Upward within a narrow cone.</summary>
    Fountain,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Seed;
}

/// <summary>
/// A burst-and-stream particle effect simulated by the engine in scaled time; the desktop backend
/// draws it. Particles live in world space, so moving the object moves only new particles.
/// Storage is fixed at <see cref="MaxParticles"/>: playing never allocates.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] particles = new Particle[64];
    // Made with the effect and seeded on its first play, so that playing a pooled effect for the
    // first time allocates nothing while the seeds still follow the order effects are first played in.
    private readonly RandomSource random = new(0);
    private bool seeded;
    private float emitted;
    private float playTime;
    private bool emitting;


    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            // Fresh storage holds no particles; the live count must not point past it or into empty slots.
            particles = new Particle[Math.Max(1, value)];
            Count = 0;
        }
    }

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; } = 24;

    /// <summary>Particles per second while emitting, after the burst.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds of emission; the effect stops playing once its particles are gone.</summary>
    public float Duration { get; set; } = 0.2f;

    public bool Looping { get; set; }
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    public float Gravity { get; set; } = 4f;
    public float Drag { get; set; } = 1f;
    public float StartSize { get; set; } = 0.15f;
    public float EndSize { get; set; } = 0.02f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public EmitShape Shape { get; set; } = EmitShape.Sphere;

    /// <summary>Radius around the object's position where particles are born.</summary>
    public float SpawnRadius { get; set; }

    public bool PlayOnAwake { get; set; }

    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);

    /// <summary>True while emitting or while any particle is alive.</summary>
    public bool IsPlaying => emitting || Count > 0;

    internal override void EngineEnable()
    {
        Runtime.Rendering.Add(this);
        if (PlayOnAwake) Play();
    }

    internal override void EngineDisable()
    {
        Runtime.Rendering.Remove(this);
        Clear();
    }

    /// <summary>Starts emitting from the start (a running effect restarts).</summary>
    public void Play()
    {
        if (!seeded)
        {
            random.Reseed(Runtime.Random.Seed ^ Runtime.Rendering.NextEffectSeed());
            seeded = true;
        }
        emitting = true;
        playTime = 0;
        emitted = 0;
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Stops at once and removes every particle.</summary>
    public void Clear()
    {
        emitting = false;
        Count = 0;
    }

    /// <summary>Size and colour of a particle at its current age.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        float t = p.Lifetime <= 0 ? 1 : MathUtil.Clamp01(p.Age / p.Lifetime);
        return (MathUtil.Lerp(StartSize, EndSize, t), Color.Lerp(StartColor, EndColor, t));
    }

    internal void Simulate(float dt)
    {
        // An idle effect (most of a scene's, most frames) has nothing to move.
        if (dt <= 0 || (!emitting && Count == 0)) return;
        if (emitting)
        {
            playTime += dt;
            if (Rate > 0)
            {
                emitted += Rate * dt;
                while (emitted >= 1) { Emit(); emitted -= 1; }
            }
            if (playTime >= Duration)
            {
                if (Looping) { playTime = 0; for (int i = 0; i < Burst; i++) Emit(); }
                else emitting = false;
            }
        }
        float damping = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < Count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--Count];
                continue;
            }
            p.Velocity = p.Velocity * damping - new Vector3(0, Gravity * dt, 0);
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Emit()
    {
        if (Count >= particles.Length || !seeded) return;
        Vector3 dir = RandomDirection(random);
        ref var p = ref particles[Count++];
        p.Position = Transform.Position + dir * SpawnRadius;
        p.Velocity = dir * random.Range(SpeedMin, SpeedMax);
        p.Age = 0;
        p.Lifetime = random.Range(LifetimeMin, LifetimeMax);
        p.Seed = random.Value;
    }

    private Vector3 RandomDirection(RandomSource r)
    {
        switch (Shape)
        {
            case EmitShape.Ring:
                {
                    float a = r.Value * MathF.Tau;
                    return new Vector3(MathF.Cos(a), 0.15f, MathF.Sin(a));
                }
            case EmitShape.Fountain:
                {
                    float a = r.Value * MathF.Tau, spread = 0.35f * r.Value;
                    return Vector3.Normalize(new Vector3(MathF.Cos(a) * spread, 1, MathF.Sin(a) * spread));
                }
            default:
                {
                    float z = r.Range(-1f, 1f), a = r.Value * MathF.Tau, s = MathF.Sqrt(1 - z * z);
                    var d = new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
                    if (Shape == EmitShape.Hemisphere) d.Y = MathF.Abs(d.Y);
                    return d;
                }
        }
    }
}

using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Orrery.Particles;

/// <summary>
/// CPU-simulated billboards: continuous emission and bursts over a cycle, a start colour (or a
/// random one between two), size, speed, lifetime, gravity, and a fade and shrink towards death.
/// Particles live in world space, so moving the system leaves the ones already out behind.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    Particle[] particles = new Particle[64];
    Random random = new(1);
    bool seeded;
    ParticleModule? module;
    RenderModule? render;
    float cycleTime;
    float emitCarry;

    public float Duration { get; set; } = 2f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    public Vector2 StartLifetime { get; set; } = new(0.8f, 1.2f);
    public Vector2 StartSpeed { get; set; } = new(1f, 2f);
    public Vector2 StartSize { get; set; } = new(0.15f, 0.3f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax { get; set; }

    /// <summary>Multiplies the world's gravity (9.81 down); 0 floats.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles a second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    public float ShapeRadius { get; set; } = 0.2f;
    /// <summary>Degrees from the up axis.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Size at death as a share of the start size.</summary>
    public float EndSizeFactor { get; set; } = 0.2f;
    /// <summary>Whether particles fade out over their last third.</summary>
    public bool FadeOut { get; set; } = true;

    public int MaxParticles { get; set; } = 500;

    /// <summary>The billboard picture; null draws a soft dot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>
    /// Whether particles are drawn where the bent world shows them. The bending shader never sees particles, and
    /// they live in world space, so each one is bent where it is drawn; off, they are drawn at their flat place.
    /// </summary>
    public bool Bend { get; set; } = true;

    public bool IsPlaying { get; private set; }

    public int ParticleCount { get; private set; }

    /// <summary>Playing, or with particles still in the air.</summary>
    public bool IsAlive => IsPlaying || ParticleCount > 0;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, ParticleCount);

    /// <summary>
    /// Makes the random start values repeatable. Set before the system wakes (on an object still switched off), it
    /// also keeps the system from drawing its seed from the game's random numbers, so adding it shifts no other draw.
    /// </summary>
    public void SetSeed(int seed)
    {
        random = new Random(seed);
        seeded = true;
    }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        cycleTime = 0f;
        emitCarry = 0f;
    }

    /// <summary>Stops emitting; particles in the air live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => ParticleCount = 0;

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the simulation; the system does this itself each frame.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--ParticleCount];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!IsPlaying) return;
        float from = cycleTime;
        cycleTime += dt;
        EmitBursts(from, MathF.Min(cycleTime, Duration), from == 0f);
        emitCarry += EmissionRate * dt;
        int n = (int)emitCarry;
        emitCarry -= n;
        Emit(n);
        if (cycleTime >= Duration)
        {
            if (Looping)
            {
                cycleTime -= Duration;
                EmitBursts(0f, cycleTime, true);
            }
            else IsPlaying = false;
        }
    }

    /// <summary>Bursts timed in (from, to], or [from, to] at the start of a cycle.</summary>
    void EmitBursts(float from, float to, bool includeStart)
    {
        for (int i = 0; i < Bursts.Count; i++)
        {
            float t = Bursts[i].Time;
            if ((t > from || (includeStart && t >= from)) && t <= to) Emit(Bursts[i].Count);
        }
    }

    void Spawn()
    {
        if (ParticleCount >= MaxParticles) return;
        if (ParticleCount == particles.Length) Array.Resize(ref particles, Math.Min(particles.Length * 2, Math.Max(MaxParticles, 1)));
        Vector3 dir, offset;
        if (Shape == EmitterShape.Sphere)
        {
            dir = RandomUnit();
            offset = dir * ShapeRadius * (float)random.NextDouble();
        }
        else
        {
            float a = (float)(random.NextDouble() * Math.Tau);
            float r = ShapeRadius * MathF.Sqrt((float)random.NextDouble());
            offset = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            float tilt = ConeAngle * MathF.PI / 180f * (float)random.NextDouble();
            dir = new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Sin(a) * MathF.Sin(tilt));
        }
        var rot = transform.Rotation;
        particles[ParticleCount++] = new Particle
        {
            Position = transform.Position + Vector3.Transform(offset, rot),
            Velocity = Vector3.Transform(dir, rot) * Between(StartSpeed),
            Lifetime = MathF.Max(Between(StartLifetime), 0.01f),
            StartSize = Between(StartSize),
            StartColor = StartColorMax is { } max ? Color.Lerp(StartColor, max, (float)random.NextDouble()) : StartColor,
        };
    }

    /// <summary>The size and colour a particle is drawn with now.</summary>
    public void Appearance(in Particle p, out float size, out Color color)
    {
        float life = p.Life;
        size = p.StartSize * (1f + (EndSizeFactor - 1f) * life);
        color = p.StartColor;
        if (FadeOut && life > 0.66f) color = color.WithAlpha(color.A * (1f - (life - 0.66f) / 0.34f));
    }

    /// <summary>Where <paramref name="p"/> is drawn: its position, bent as the world is while a bend controller runs.</summary>
    public Vector3 DrawnPosition(in Particle p)
    {
        var bend = Bend ? render?.Bend : null;
        return bend is null ? p.Position : bend.GetBentPosition(p.Position);
    }

    float Between(Vector2 range) => range.X + (range.Y - range.X) * (float)random.NextDouble();

    Vector3 RandomUnit()
    {
        float z = (float)(random.NextDouble() * 2 - 1);
        float a = (float)(random.NextDouble() * Math.Tau);
        float r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    protected override void Awake()
    {
        if (!seeded) random = new Random(Host.Random.Range(0, int.MaxValue));
    }

    protected override void OnEnable()
    {
        module = Host.GetModule<ParticleModule>();
        render = Host.GetModule<RenderModule>();
        module.Systems.Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        module?.Systems.Remove(this);
        IsPlaying = false;
        Clear();
    }

    protected override void Update() => Simulate(Time.DeltaTime);
}

using System.Numerics;

namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// Emits particles at <see cref="EmissionRate"/> a second and in <see cref="Bursts"/> while playing, and
/// moves them every frame on the host's frame time. A cycle lasts <see cref="Duration"/> seconds and
/// repeats when <see cref="Looping"/>. The window draws the particles; <see cref="Simulate"/> advances
/// them by hand (tests, prewarming). Storage is allocated once, so a running system allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal int registryIndex = -1;
    Particle[] particles = new Particle[1000];
    int count;
    readonly List<ParticleBurst> bursts = new();
    Random random = new(Environment.TickCount ^ 0x5bd1e995);
    double cycleTime, emissionDebt;
    bool emitting, playing;
    int maxParticles = 1000;

    // ---- main settings ----

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;

    /// <summary>Starts playing when the component is enabled. Off by default: code-built scenes play explicitly.</summary>
    public bool PlayOnAwake { get; set; }

    public FloatRange StartLifetime { get; set; } = 2f;
    public FloatRange StartSpeed { get; set; } = 3f;
    public FloatRange StartSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's colour moves from its start colour to this one over its life.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Multiple of 9.81 m/s² pulling particles down (world -Y).</summary>
    public float GravityModifier { get; set; }

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            if (maxParticles > particles.Length) Array.Resize(ref particles, maxParticles);
            if (count > maxParticles) count = maxParticles;
        }
    }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Run on real time, unaffected by the time scale (interface effects).</summary>
    public bool UseUnscaledTime { get; set; }

    // ---- emission and shape ----

    /// <summary>Particles a second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts => bursts;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the cone's base disc or of the sphere.</summary>
    public float ShapeRadius { get; set; } = 0.25f;

    // ---- drawing ----

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Optional texture for billboards (tinted by the particle colour); none draws a soft dot.</summary>
    public Texture2D? Texture { get; set; }

    // ---- state ----

    /// <summary>Played and not stopped; a finished one-shot system stops playing once its last particle dies.</summary>
    public bool IsPlaying => playing && (emitting || count > 0);
    public bool IsEmitting => emitting;

    /// <summary>Playing, or still has live particles.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)cycleTime;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Makes runs repeatable.</summary>
    public void SetRandomSeed(int seed) => random = new Random(seed);

    public void Play()
    {
        if (emitting) return;
        playing = emitting = true;
        cycleTime = 0;
        emissionDebt = 0;
        firedBursts = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n && count < maxParticles; i++) Spawn();
    }

    int firedBursts; // bit i: burst i already fired in this cycle (first 31 bursts)

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) return;
        Age(dt);
        if (!emitting) return;

        double start = cycleTime, end = cycleTime + dt;
        float duration = MathF.Max(Duration, 1e-3f);
        while (true)
        {
            // Frame times summed in floats land a hair short of the duration; count that as reaching it.
            bool cycleDone = end >= duration - 1e-5;
            double stop = cycleDone ? duration : end;
            FireBursts(start, stop, cycleDone);
            emissionDebt += EmissionRate * (stop - start);
            int n = (int)(emissionDebt + 1e-6);
            if (n > 0)
            {
                emissionDebt -= n;
                Emit(n);
            }
            if (!cycleDone)
            {
                cycleTime = end;
                return;
            }
            if (!Looping)
            {
                emitting = false;
                cycleTime = duration;
                return;
            }
            end = Math.Max(0, end - duration);
            start = 0;
            firedBursts = 0;
            if (end <= 1e-9) { cycleTime = 0; return; }
        }
    }

    void FireBursts(double from, double to, bool includeEnd)
    {
        for (int i = 0; i < bursts.Count && i < 31; i++)
        {
            if ((firedBursts & (1 << i)) != 0) continue;
            double t = bursts[i].Time;
            if (t >= from && (t < to || (includeEnd && t <= to)))
            {
                firedBursts |= 1 << i;
                Emit(bursts[i].Count);
            }
        }
    }

    void Age(float dt)
    {
        Vector3 gravity = new(0f, -9.81f * GravityModifier * dt, 0f);
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
        }
    }

    void Spawn()
    {
        Vector3 position, direction;
        if (Shape == ParticleShape.Sphere)
        {
            direction = RandomUnitVector();
            position = direction * ShapeRadius * MathF.Cbrt(random.NextSingle());
        }
        else
        {
            float a = random.NextSingle() * MathF.Tau, r = ShapeRadius * MathF.Sqrt(random.NextSingle());
            var disc = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            position = disc * r;
            float tilt = ShapeAngle * (MathF.PI / 180f) * (ShapeRadius > 0f ? r / ShapeRadius : random.NextSingle());
            direction = disc * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt);
        }
        Vector3 velocity = direction * StartSpeed.Pick(random);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(StartLifetime.Pick(random), 1e-3f),
            Size = StartSize.Pick(random),
            Color = StartColor,
            SpinAxis = RandomUnitVector(),
            SpinSpeed = (random.NextSingle() * 2f - 1f) * 6f,
        };
    }

    Vector3 RandomUnitVector()
    {
        float z = random.NextSingle() * 2f - 1f, a = random.NextSingle() * MathF.Tau, s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>A particle's colour now, with <see cref="EndColor"/> applied.</summary>
    public Color ColorOf(in Particle p) => EndColor is { } end ? Color.LerpUnclamped(p.Color, end, p.NormalizedAge) : p.Color;

    /// <summary>A particle's size now, with <see cref="EndSizeFactor"/> applied.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + (EndSizeFactor - 1f) * p.NormalizedAge);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    protected override void OnEnable()
    {
        RenderWorld.For(GameObject.host).Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => RenderWorld.For(GameObject.host).Remove(this);

    protected override void Update()
    {
        if (count == 0 && !emitting) return;
        Simulate(UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>How an emitter gives out particles.</summary>
public enum EmitterMode
{
    /// <summary>All at once when played.</summary>
    Burst,

    /// <summary>At a steady rate while playing.</summary>
    Continuous,
}

/// <summary>Ready-made effects for <see cref="ParticleEmitter.ApplyPreset"/> and <see cref="ParticleEmitter.Spawn"/>.</summary>
public enum ParticlePreset
{
    RewardBurst,
    ButtonFlash,
    MuzzleFlash,
    Impact,
    Dust,
    Sparks,
    Explosion,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Life01 => Lifetime <= 0f ? 1f : MathX.Clamp01(Age / Lifetime);
}

/// <summary>
/// A particle effect: emits camera-facing particles in bursts or continuously, moves them with speed,
/// gravity and drag, and fades their colour and size over their life. The simulation runs headless;
/// the presenter draws every emitter's particles in one or two batched calls. Particle counts follow
/// <see cref="QualitySettings.ParticleBudget"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private static uint _seedCounter = 0x9E3779B9u;

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private uint _rng;

    public EmitterMode Mode = EmitterMode.Continuous;

    /// <summary>Particles of one burst (before the quality budget).</summary>
    public int BurstCount = 30;

    /// <summary>Particles per second while a continuous emitter plays (before the quality budget).</summary>
    public float Rate = 20f;

    /// <summary>Seconds a continuous emitter plays before it stops by itself; 0 plays until <see cref="Stop"/>.</summary>
    public float Duration;

    public float LifetimeMin = 0.5f;
    public float LifetimeMax = 1f;
    public float SpeedMin = 1f;
    public float SpeedMax = 3f;

    /// <summary>Size (world units) at birth and at the end of life.</summary>
    public float SizeStart = 0.2f;
    public float SizeEnd = 0.05f;

    /// <summary>Colour at birth and at the end of life (alpha fades too).</summary>
    public Color ColorStart = Color.White;
    public Color ColorEnd = Color.White.WithAlpha(0f);

    /// <summary>Acceleration on every particle, m/s^2 (e.g. (0, -9.81, 0)).</summary>
    public Vector3 Gravity;

    /// <summary>Share of speed lost per second.</summary>
    public float Drag;

    /// <summary>Half-angle in degrees of the cone around the object's forward axis particles leave in; 180 is every direction.</summary>
    public float SpreadAngle = 180f;

    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float StartRadius;

    /// <summary>Starts playing when switched on.</summary>
    public bool PlayOnEnable = true;

    /// <summary>Adds light (fire, sparks, flashes) instead of covering what is behind (dust, smoke).</summary>
    public bool Additive = true;

    /// <summary>Runs on real time, so it keeps moving while the game is paused (menu effects).</summary>
    public bool UseUnscaledTime;

    /// <summary>Destroys the emitter's object once it stopped and its last particle died.</summary>
    public bool DestroyWhenDone;

    /// <summary>No more particles than this live at once.</summary>
    public int MaxParticles = 500;

    /// <summary>True while emitting (a burst plays for the frame it was fired).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next frame).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting; a burst emitter fires its burst now.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0f;
        _emitDebt = 0f;
        if (Mode == EmitterMode.Burst)
        {
            Emit(QualitySettings.ScaleParticles(BurstCount));
            IsPlaying = false;
        }
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (no budget applied; capped by <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        count = Math.Min(count, MaxParticles - _count);
        if (count <= 0) return;
        if (_particles.Length < _count + count) Array.Resize(ref _particles, Math.Max(_count + count, _particles.Length * 2));
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (var i = 0; i < count; i++)
        {
            var dir = Vector3.Transform(RandomDirection(), rot);
            var speed = Lerp(SpeedMin, SpeedMax, Next01());
            _particles[_count++] = new Particle
            {
                Position = origin + (StartRadius > 0f ? RandomInSphere() * StartRadius : Vector3.Zero),
                Velocity = dir * speed,
                Lifetime = MathF.Max(0.01f, Lerp(LifetimeMin, LifetimeMax, Next01())),
            };
        }
    }

    /// <summary>Size and colour of a particle now.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        var t = p.Life01;
        return (SizeStart + (SizeEnd - SizeStart) * t, Color.Lerp(ColorStart, ColorEnd, t));
    }

    protected internal override void Awake() => _rng = NextSeed();

    protected internal override void OnEnable()
    {
        RenderSystem.Current?.Register(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        RenderSystem.Current?.Unregister(this);
        IsPlaying = false;
        _count = 0;
    }

    protected internal override void Update() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the engine calls it each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsPlaying && Mode == EmitterMode.Continuous)
        {
            _playTime += dt;
            _emitDebt += Rate * QualitySettings.ParticleBudget * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            if (Duration > 0f && _playTime >= Duration) IsPlaying = false;
        }
        var damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (DestroyWhenDone && !IsAlive) SceneObject.Destroy(SceneObject);
    }

    // ---- presets ----

    /// <summary>Makes an object with a preset effect at a position, plays it, and removes it when it is over.</summary>
    public static ParticleEmitter Spawn(ParticlePreset preset, Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject($"FX {preset}");
        o.Transform.Position = position;
        if (rotation.HasValue) o.Transform.Rotation = rotation.Value;
        var e = new ParticleEmitter { PlayOnEnable = false };
        e.ApplyPreset(preset);
        e.DestroyWhenDone = true;
        o.AddComponent(e);
        e.Play();
        return e;
    }

    /// <summary>Sets this emitter up as one of the ready-made effects (does not play it).</summary>
    public ParticleEmitter ApplyPreset(ParticlePreset preset)
    {
        Gravity = Vector3.Zero;
        Drag = 0f;
        StartRadius = 0f;
        Duration = 0f;
        switch (preset)
        {
            case ParticlePreset.RewardBurst:
                Set(EmitterMode.Burst, 40, 0.8f, 1.4f, 2f, 5f, 0.18f, 0.05f, new Color(1f, 0.84f, 0.25f), new Color(1f, 0.6f, 0.1f, 0f), true, 180f);
                Gravity = new Vector3(0, -4f, 0);
                Drag = 1.2f;
                break;
            case ParticlePreset.ButtonFlash:
                Set(EmitterMode.Burst, 16, 0.25f, 0.45f, 0.5f, 1.5f, 0.25f, 0.5f, new Color(1f, 0.9f, 0.6f), new Color(1f, 0.75f, 0.3f, 0f), true, 180f);
                break;
            case ParticlePreset.MuzzleFlash:
                Set(EmitterMode.Burst, 10, 0.04f, 0.08f, 1f, 4f, 0.12f, 0.02f, new Color(1f, 0.85f, 0.45f), new Color(1f, 0.45f, 0.1f, 0f), true, 18f);
                break;
            case ParticlePreset.Impact:
                Set(EmitterMode.Burst, 14, 0.25f, 0.5f, 1f, 3f, 0.08f, 0.14f, new Color(0.75f, 0.68f, 0.55f), new Color(0.6f, 0.55f, 0.45f, 0f), false, 60f);
                Gravity = new Vector3(0, -6f, 0);
                break;
            case ParticlePreset.Dust:
                Set(EmitterMode.Continuous, 0, 1.2f, 2f, 0.2f, 0.8f, 0.3f, 1.2f, new Color(0.8f, 0.72f, 0.58f, 0.5f), new Color(0.8f, 0.74f, 0.62f, 0f), false, 70f);
                Rate = 14f;
                Gravity = new Vector3(0, 0.3f, 0);
                Drag = 0.8f;
                StartRadius = 0.3f;
                break;
            case ParticlePreset.Sparks:
                Set(EmitterMode.Burst, 24, 0.3f, 0.7f, 3f, 7f, 0.06f, 0.02f, new Color(1f, 0.9f, 0.5f), new Color(1f, 0.4f, 0.05f, 0f), true, 50f);
                Gravity = new Vector3(0, -9.81f, 0);
                break;
            case ParticlePreset.Explosion:
                Set(EmitterMode.Burst, 70, 0.6f, 1.4f, 2f, 9f, 0.9f, 2.2f, new Color(1f, 0.75f, 0.3f), new Color(0.25f, 0.22f, 0.2f, 0f), true, 180f);
                Drag = 2.5f;
                Gravity = new Vector3(0, 1.5f, 0);
                StartRadius = 0.5f;
                break;
        }
        return this;
    }

    private void Set(EmitterMode mode, int burst, float lifeMin, float lifeMax, float speedMin, float speedMax,
        float sizeStart, float sizeEnd, Color start, Color end, bool additive, float spread)
    {
        Mode = mode;
        BurstCount = burst;
        LifetimeMin = lifeMin;
        LifetimeMax = lifeMax;
        SpeedMin = speedMin;
        SpeedMax = speedMax;
        SizeStart = sizeStart;
        SizeEnd = sizeEnd;
        ColorStart = start;
        ColorEnd = end;
        Additive = additive;
        SpreadAngle = spread;
    }

    // ---- randomness: a stream of the emitter's own, so effects never shift the game's seeded random sequence ----

    private static uint NextSeed()
    {
        _seedCounter = _seedCounter * 747796405u + 2891336453u;
        return _seedCounter | 1u;
    }

    private float Next01()
    {
        if (_rng == 0) _rng = NextSeed();
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) / 16777216f;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private Vector3 RandomDirection()
    {
        // Uniform within a cone around +Z of half-angle SpreadAngle.
        var cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathX.Deg2Rad);
        var z = 1f - Next01() * (1f - cosMax);
        var a = Next01() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private Vector3 RandomInSphere()
    {
        var v = new Vector3(Next01() * 2f - 1f, Next01() * 2f - 1f, Next01() * 2f - 1f);
        return MathX.ClampLength(v, 1f);
    }
}

using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Soft round billboards emitted from the object's position into the world (dust, sparks, blood, smoke).
/// Particles keep moving in world space when the emitter moves. All particles of all systems are drawn in one batch.</summary>
public sealed class ParticleSystem : Component, ISlotted
{
    [Authored]
    public bool playOnAwake = true;
    /// <summary>Start a new cycle when one ends; otherwise stop emitting after <see cref="duration"/>.</summary>
    [Authored]
    public bool looping = true;
    /// <summary>Seconds of one emission cycle.</summary>
    [Authored(Min = 0, Max = 10000)]
    public float duration = 1f;
    /// <summary>Particles per second while playing.</summary>
    [Authored(Min = 0, Max = 100000)]
    public float rateOverTime = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    [Authored(Min = 0, Max = 100000)]
    public int burstCount;
    [Authored(Min = 0, Max = 1000)]
    public float startLifetime = 1f;
    [Authored(Min = -10000, Max = 10000)]
    public float startSpeed = 3f;
    /// <summary>Diameter in metres.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float startSize = 0.3f;
    /// <summary>Each particle's lifetime, speed and size vary by up to this fraction (0..1) either way.</summary>
    [Authored(Min = 0)]
    public float randomness = 0.25f;
    [Authored]
    public Color startColor = Color.white;
    /// <summary>Colour at the end of a particle's life; it fades linearly from <see cref="startColor"/>.</summary>
    [Authored]
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float endSizeMultiplier = 1f;
    /// <summary>Multiple of the standard 9.81 m/s² pull downwards.</summary>
    [Authored(Min = -1000, Max = 1000)]
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float drag;
    /// <summary>Half-angle in degrees of the cone of start directions around the transform's forward; 180 emits in all directions.</summary>
    [Authored(Min = 0, Max = 180)]
    public float shapeAngle = 25f;
    /// <summary>Particles start anywhere within this distance of the emitter.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float shapeRadius;
    [Authored(Min = 0, Max = 100000)]
    public int maxParticles = 1000;
    /// <summary>Destroy the object once it has stopped and its last particle died.</summary>
    [Authored]
    public bool destroyWhenFinished;
    /// <summary>Drawn in its plain colour (true) or lit by the scene's light.</summary>
    [Authored]
    public bool unlit = true;

    struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
    }

    // Effects draw from their own random stream: how many particles a frame emits depends on its length, and that must never
    // shift the seeded numbers the game's rules use.
    static readonly Random Fx = new(0x5EED);
    static float Range(float a, float b) => a + (b - a) * Fx.NextSingle();

    [NoClone] Particle[] _particles;
    [NoClone] int _count;
    [NoClone] bool _playing, _everPlayed, _burstPending, _paused;
    [NoClone] float _cycleTime, _emitDebt;
    [NoClone] int _slot;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    /// <summary>Emitting (a cycle is running).</summary>
    public bool isPlaying => _playing;
    /// <summary>Emitting or still showing particles.</summary>
    public bool isAlive => _playing || _count > 0;
    public int particleCount => _count;
    /// <summary>Frozen by <see cref="Pause"/>: nothing is emitted and live particles hold still until the next <see cref="Play"/>.</summary>
    public bool isPaused => _paused;

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable() => RenderRegistry.Particles.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Particles.Remove(this);

    /// <summary>Starts a new cycle; its burst comes out on the next update, from wherever the emitter is by then.</summary>
    public void Play()
    {
        _paused = false;
        _playing = true;
        _everPlayed = true;
        _burstPending = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Freezes emission and every live particle where it is, still drawn.</summary>
    public void Pause() => _paused = true;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        int cap = Math.Max(0, maxParticles);
        _particles ??= new Particle[Math.Min(cap, Math.Max(16, count))];
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        float coneCos = MathF.Cos(Math.Clamp(shapeAngle, 0f, 180f) * Mathf.Deg2Rad);
        for (int k = 0; k < count && _count < cap; k++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(cap, _particles.Length * 2));
            ref var p = ref _particles[_count++];
            p.position = origin + (shapeRadius > 0f ? InsideUnitSphere() * shapeRadius : Vector3.Zero);
            p.velocity = Vector3.Transform(RandomInCone(coneCos), rot) * Vary(startSpeed);
            p.age = 0f;
            p.lifetime = MathF.Max(1e-3f, Vary(startLifetime));
            p.size = MathF.Max(0f, Vary(startSize));
        }
    }

    float Vary(float v) => randomness <= 0f ? v : v * (1f + Range(-randomness, randomness));

    static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A unit direction within the cone around +Z whose half-angle has cosine <paramref name="coneCos"/>; uniform over the cap.</summary>
    static Vector3 RandomInCone(float coneCos)
    {
        float z = Range(coneCos, 1f);
        float phi = Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || _paused) return;
        if (_playing)
        {
            if (_burstPending) { _burstPending = false; Emit(burstCount); }
            _cycleTime += dt;
            _emitDebt += rateOverTime * dt;
            int n = (int)_emitDebt;
            if (n > 0) { _emitDebt -= n; Emit(n); }
            if (_cycleTime >= duration)
            {
                if (looping) { _cycleTime -= MathF.Max(duration, 1e-3f); if (burstCount > 0) Emit(burstCount); }
                else _playing = false;
            }
        }

        var gravity = new Vector3(0f, -9.81f * gravityModifier, 0f);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
        }

        if (destroyWhenFinished && _everPlayed && !isAlive) Destroy(gameObject);
    }

    /// <summary>Adds every live particle as a camera-facing quad to <paramref name="batch"/>.</summary>
    internal void Submit(RenderBatch batch, Quaternion cameraRotation)
    {
        var rot = Matrix4x4.CreateFromQuaternion(cameraRotation);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.age / p.lifetime;
            float size = p.size * (1f + (endSizeMultiplier - 1f) * t);
            if (size <= 0f) continue;
            var m = rot;
            m.M11 *= size; m.M12 *= size; m.M13 *= size;
            m.M21 *= size; m.M22 *= size; m.M23 *= size;
            m.M41 = p.position.X; m.M42 = p.position.Y; m.M43 = p.position.Z;
            batch.Add(m, Color.Lerp(startColor, endColor, t), Color.black);
        }
    }
}

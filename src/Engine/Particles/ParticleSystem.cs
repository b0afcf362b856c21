using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Particles;

/// <summary>
/// Emits, moves and draws particles in its object's local space, so they follow the object and take its world
/// scale; drawn in the canvas order of the object, textured (a soft dot without a texture), alpha or additive.
/// Each step of frame time dt × <see cref="SimulationSpeed"/>: velocity += gravity × dt, then position += (velocity +
/// <see cref="VelocityOverLifetime"/>) × <see cref="SpeedMultiplier"/> × dt; particles born during a step are born
/// at their exact moment in it. Random draws come from a seeded generator, so a run is repeatable. Whatever the
/// settings ask, the scene's <see cref="ParticleLimits"/> (a service, else the defaults) bound the live particles and the births of one frame.
/// </summary>
public sealed class ParticleSystem : Graphic
{
    /// <summary>Length in seconds of one emission cycle; bursts are timed within it.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public int MaxParticles = 1000;

    public RandomRange StartLifetime = new(5f);
    /// <summary>Speed in local units per second along the emission direction.</summary>
    public RandomRange StartSpeed = new(5f);
    /// <summary>Edge length of a particle's square in local units.</summary>
    public RandomRange StartSize = new(1f);
    /// <summary>Degrees, anticlockwise.</summary>
    public RandomRange StartRotation = new(0f);
    /// <summary>Degrees per second.</summary>
    public RandomRange AngularVelocity = new(0f);
    /// <summary>Each particle's colour is drawn between these two (times the graphic's colour).</summary>
    public Color StartColor = Color.White;
    public Color StartColorMax = Color.White;
    /// <summary>Multiplies the colour over a particle's life (0 at birth, 1 at death); null keeps it.</summary>
    public ColorGradient? ColorOverLifetime;
    /// <summary>Size at death as a fraction of the start size, reached linearly.</summary>
    public float EndSizeFactor = 1f;

    /// <summary>Gravity in local units per second squared, scaled by <see cref="GravityModifier"/> and <see cref="GravityMultiplier"/>.</summary>
    public Vector2 Gravity = new(0f, -9.81f);
    /// <summary>The design's gravity strength (0: no gravity).</summary>
    public float GravityModifier;
    /// <summary>Run-time factor on the gravity (beat boosts set it; negative pulls upwards).</summary>
    public float GravityMultiplier = 1f;
    /// <summary>A constant velocity added to every particle over its life, in local units per second.</summary>
    public Vector2 VelocityOverLifetime;
    /// <summary>Run-time factor on the particles' velocity over their lifetime (beat boosts set it).</summary>
    public float SpeedMultiplier = 1f;
    /// <summary>Run-time factor on the speed of the whole simulation: emission, ageing and motion.</summary>
    public float SimulationSpeed = 1f;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();

    /// <summary>Particles start at random inside a circle of this radius around the object's origin (0: at the origin).</summary>
    public float ShapeRadius;
    /// <summary>Direction of emission in degrees, anticlockwise from +x (90: upwards).</summary>
    public float EmitAngle = 90f;
    /// <summary>Width of the cone of directions in degrees around <see cref="EmitAngle"/> (360: all around).</summary>
    public float SpreadAngle = 25f;

    public Texture? Texture;
    public BlendMode Blend = BlendMode.Additive;

    /// <summary>With <see cref="AutoRandomSeed"/> off, every copy uses this seed; with it on, copies get distinct seeds derived from it in the order they enter the scene.</summary>
    public int RandomSeed = 1;
    public bool AutoRandomSeed = true;

    private static Texture? _defaultTexture;

    [NotCopied] private Particle[] _particles = [];
    [NotCopied] private int _count;
    [NotCopied] private ParticleRandom _random;
    [NotCopied] private bool _playing;
    [NotCopied] private double _cycleTime;
    [NotCopied] private double _emitCarry;
    [NotCopied] private bool _seeded;
    [NotCopied] private int _bornThisStep;

    public ParticleSystem() => RaycastTarget = false;

    /// <summary>A white dot with a soft edge, drawn when no texture is set.</summary>
    public static Texture DefaultTexture => _defaultTexture ??= MakeDot(32);

    public int ParticleCount => _count;

    /// <summary>Whether the system is emitting.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsEmittingOrAlive => _playing || _count > 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => (float)_cycleTime;

    protected internal override void Awake()
    {
        Seed();
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts emitting (from the start of a cycle when it was not playing).</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _cycleTime = 0;
        _emitCarry = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>The bounds the scene's settings ask for, else the built-in ones.</summary>
    private ParticleLimits Limits => SceneObject.Scene?.Services.Get<ParticleLimits>() ?? ParticleLimits.Default;

    /// <summary>Emits particles at once.</summary>
    public void Emit(int count)
    {
        Seed();
        _bornThisStep = 0;
        count = Math.Min(count, Limits.MaxEmittedPerFrame);
        for (var i = 0; i < count && Spawn(0); i++) { }
    }

    /// <summary>A copy of the live particles' positions in local space (for tests and tools).</summary>
    public Vector2[] GetParticlePositions()
    {
        var result = new Vector2[_count];
        for (var i = 0; i < _count; i++) result[i] = _particles[i].Position;
        return result;
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Runs the simulation on by <paramref name="frameSeconds"/> of frame time (scaled by <see cref="SimulationSpeed"/>).</summary>
    public void Simulate(float frameSeconds)
    {
        Seed();
        var dt = frameSeconds * SimulationSpeed;
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        _bornThisStep = 0;
        Move(dt);
        if (_playing) EmitOver(dt);
    }

    private void Move(float dt)
    {
        var gravity = Gravity * (GravityModifier * GravityMultiplier * dt);
        var drift = VelocityOverLifetime;
        var moveScale = SpeedMultiplier * dt;
        var p = _particles;
        for (var i = 0; i < _count; i++)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                p[i] = p[--_count];
                i--;
                continue;
            }
            q.Velocity += gravity;
            q.Position += (q.Velocity + drift) * moveScale;
            q.Rotation += q.AngularVelocity * dt;
        }
    }

    private void EmitOver(float dt)
    {
        var start = _cycleTime;
        var end = start + dt;
        var duration = float.IsFinite(Duration) ? Math.Max(1e-3, Duration) : 1e-3;
        // Continuous emission: the k-th particle of the step is born when the carry passes an integer.
        if (RateOverTime > 0 && float.IsFinite(RateOverTime))
        {
            var carry = _emitCarry + RateOverTime * (double)dt;
            var due = Math.Floor(carry);
            var n = (int)Math.Min(due, Limits.MaxEmittedPerFrame);
            for (var k = 1; k <= n; k++)
            {
                var bornAt = (k - _emitCarry) / RateOverTime; // seconds into the step
                if (!Spawn((float)(dt - bornAt))) break;
            }
            // Births beyond the frame's bound are dropped, not owed to later frames.
            _emitCarry = carry - due;
        }
        FireBursts(start, Math.Min(end, duration), dt, start);
        if (end >= duration)
        {
            if (Looping)
            {
                var wrapped = end - duration;
                FireBursts(0, wrapped, dt, start - duration);
                _cycleTime = wrapped % duration;
            }
            else
            {
                _cycleTime = duration;
                _playing = false;
            }
        }
        else _cycleTime = end;
    }

    /// <summary>Bursts whose time lies in [from, to) of the cycle; stepStart is the step's start on the same clock.</summary>
    private void FireBursts(double from, double to, float dt, double stepStart)
    {
        var limits = Limits;
        foreach (var b in Bursts)
        {
            if (b.Count <= 0 || !float.IsFinite(b.Time) || !float.IsFinite(b.Interval)) continue;
            var cycles = Math.Clamp(b.Cycles, 1, limits.MaxBurstCycles);
            // Only the cycles that fall in [from, to) are visited, however many the burst repeats.
            int first = 0, last = cycles - 1;
            if (b.Interval > 0)
            {
                first = (int)Math.Clamp(Math.Ceiling((from - b.Time) / b.Interval), 0, cycles);
                last = (int)Math.Clamp(Math.Ceiling((to - b.Time) / b.Interval) - 1, -1, cycles - 1);
            }
            for (var c = first; c <= last; c++)
            {
                var t = b.Time + c * (double)b.Interval;
                if (t < from || t >= to) continue;
                var lived = (float)(stepStart + dt - t);
                var count = Math.Min(b.Count, limits.MaxEmittedPerFrame);
                for (var i = 0; i < count; i++)
                    if (!Spawn(lived)) return;
            }
        }
    }

    /// <summary>Gives birth to one particle; false once the step's births or the live particles are at their bound.</summary>
    private bool Spawn(float lived)
    {
        var limits = Limits;
        var max = Math.Min(MaxParticles, limits.MaxLiveParticles);
        if (_count >= max || _bornThisStep >= limits.MaxEmittedPerFrame) return false;
        _bornThisStep++;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        ref var q = ref _particles[_count++];
        var angle = (EmitAngle + (_random.NextFloat() - 0.5f) * SpreadAngle) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (ShapeRadius > 0)
        {
            var a = _random.NextFloat() * MathF.Tau;
            var r = ShapeRadius * MathF.Sqrt(_random.NextFloat());
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        q.Position = offset;
        q.Velocity = dir * StartSpeed.Sample(ref _random);
        q.Lifetime = Math.Max(1e-3f, StartLifetime.Sample(ref _random));
        q.Size = StartSize.Sample(ref _random);
        q.Rotation = StartRotation.Sample(ref _random);
        q.AngularVelocity = AngularVelocity.Sample(ref _random);
        q.Color = StartColor == StartColorMax ? StartColor : Color.Lerp(StartColor, StartColorMax, _random.NextFloat());
        q.Age = 0;
        if (lived > 0)
        {
            // Catch up with the rest of the step the particle was born in.
            q.Age = lived;
            q.Velocity += Gravity * (GravityModifier * GravityMultiplier * lived);
            q.Position += (q.Velocity + VelocityOverLifetime) * (SpeedMultiplier * lived);
            q.Rotation += q.AngularVelocity * lived;
            if (q.Age >= q.Lifetime) _count--;
        }
        return true;
    }

    private void Seed()
    {
        if (_seeded) return;
        _seeded = true;
        var seed = (uint)RandomSeed;
        if (AutoRandomSeed && SceneObject?.Scene is { } scene)
        {
            seed = ParticleRandom.Mix(seed, scene.Services.AddUnlessPresent(() => new ParticleSeeds()).Next());
        }
        _random = new ParticleRandom(seed);
    }

    protected internal override void Draw(DrawContext context)
    {
        if (_count == 0) return;
        var uv = new Rect(0, 0, 1, 1);
        var tint = Color;
        var overLife = ColorOverLifetime is { Keys.Count: > 0 } g ? g : null;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var q = ref _particles[i];
            var life = q.Age / q.Lifetime;
            var half = q.Size * (1f + (EndSizeFactor - 1f) * life) * 0.5f;
            if (half <= 0) continue;
            var color = q.Color * tint;
            if (overLife is not null) color *= overLife.Evaluate(life);
            if (color.A <= 0) continue;
            var c = q.Position;
            if (q.Rotation == 0)
                context.AddQuad(c + new Vector2(-half, -half), c + new Vector2(half, -half), c + new Vector2(half, half), c + new Vector2(-half, half), uv, color);
            else
            {
                var (s, co) = MathF.SinCos(q.Rotation * MathF.PI / 180f);
                var ax = new Vector2(co, s) * half;
                var ay = new Vector2(-s, co) * half;
                context.AddQuad(c - ax - ay, c + ax - ay, c + ax + ay, c - ax + ay, uv, color);
            }
        }
        context.Flush(Texture ?? DefaultTexture, Material, Blend);
    }

    private static Texture MakeDot(int size)
    {
        var px = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
            var a = Math.Clamp(1f - d, 0f, 1f);
            var i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
        }
        return new Texture(size, size, px, "particle-dot");
    }
}

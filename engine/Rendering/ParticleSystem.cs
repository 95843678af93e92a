using System.Numerics;

namespace Loom;

public enum ParticleSimulationSpace
{
    Local,
    World,
}

public enum ParticleShape
{
    Point,
    Sphere,
    /// <summary>Out of a disc of <see cref="ParticleSystem.ShapeRadius"/>, spreading by <see cref="ParticleSystem.ShapeAngle"/> around +Z.</summary>
    Cone,
    Box,
    /// <summary>From random points on <see cref="ParticleSystem.ShapeMesh"/>'s surface, along its normals.</summary>
    Mesh,
}

public enum ParticleCullingMode
{
    Automatic,
    PauseAndCatchup,
    Pause,
    AlwaysSimulate,
}

/// <summary>
/// Emits camera-facing particles over time and over distance moved, moves them by their speed and gravity, and removes
/// them when their lifetime ends. Simulates headless too, so counts and lifetimes are the same with or without a window.
/// The desktop always simulates; <see cref="CullingMode"/> is kept for code that sets it.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool PlayOnAwake = true;
    public bool Looping = true;

    /// <summary>Seconds one cycle of emission lasts; a system that does not loop stops emitting after it.</summary>
    public float Duration = 5f;

    public float StartLifetime = 5f;
    public float StartSpeed = 5f;
    public float StartSize = 1f;
    public Color StartColor = Color.White;

    /// <summary>Multiplies the world gravity (0, -9.81, 0).</summary>
    public float GravityModifier;

    public int MaxParticles = 1000;
    public bool EmissionEnabled = true;

    /// <summary>Particles per second.</summary>
    public float RateOverTime = 10f;

    /// <summary>Particles per world unit the system moves.</summary>
    public float RateOverDistance;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 1f;
    public float ShapeAngle = 25f;
    public Vector3 ShapeBoxSize = Vector3.One;
    public Mesh? ShapeMesh;
    public ParticleCullingMode CullingMode = ParticleCullingMode.Automatic;

    /// <summary>Drawn unlit and blended; its colour and texture tint every particle.</summary>
    public Material? Material;

    /// <summary>Simulates on real time, so interface effects keep moving while the game is paused at time scale 0.</summary>
    public bool UseUnscaledTime;

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _timeCarry;
    private float _distanceCarry;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private Random _random = new();

    public int ParticleCount => _count;

    /// <summary>The particles alive at most: <see cref="MaxParticles"/> scaled by the quality level's particle budget.</summary>
    public int Limit => MaxParticles <= 0 ? 0 : Math.Max(1, (int)MathF.Ceiling(MaxParticles * QualitySettings.ParticleBudget));

    /// <summary>True from <see cref="Play"/> until it has stopped and its last particle died.</summary>
    public bool IsPlaying => _playing && (_emitting || _count > 0);

    public bool IsEmitting => _playing && _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Makes emission repeatable.</summary>
    public void SetRandomSeed(int seed) => _random = new Random(seed);

    public void Play()
    {
        if (!_playing || !_emitting)
        {
            _time = 0f;
            _timeCarry = 0f;
            _distanceCarry = 0f;
        }

        _playing = true;
        _emitting = true;
        _hasLastPosition = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, up to the maximum count.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        var world = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count && _count < Math.Max(0, Limit); i++)
        {
            EmitOne(world, rotation, null);
        }
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/>; those with no lifetime left are dropped.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, Math.Max(0, Limit)));
        Reserve(count);
        _count = 0;
        for (var i = 0; i < count; i++)
        {
            if (buffer[i].RemainingLifetime > 0f)
            {
                _particles[_count++] = buffer[i];
            }
        }
    }

    internal ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <summary>Set while an interface component draws this system into its canvas; the 3D cameras skip it then.</summary>
    internal bool DrawnByUI { get; private set; }

    internal void DrawInUI(bool on)
    {
        DrawnByUI = on;
        var list = RenderSystem.Instance.Particles;
        list.Remove(this);
        if (!on && IsActiveAndEnabled)
        {
            list.Add(this);
        }
    }

    protected internal override void OnEnable()
    {
        if (!DrawnByUI)
        {
            RenderSystem.Instance.Particles.Add(this);
        }
    }

    protected internal override void OnDisable() => RenderSystem.Instance.Particles.Remove(this);

    protected internal override void Update() => Simulate(UseUnscaledTime ? Loom.Time.UnscaledDeltaTime : Loom.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages, moves, removes and emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt))
        {
            return;
        }

        Age(dt);
        if (_count > Limit)
        {
            _count = Math.Max(0, Limit);
        }

        var position = Transform.Position;
        if (!_playing || !_emitting)
        {
            _lastPosition = position;
            _hasLastPosition = true;
            return;
        }

        var emitTime = dt;
        if (!Looping && _time + dt >= Duration)
        {
            emitTime = MathF.Max(0f, Duration - _time);
        }

        _time += dt;
        if (Looping && Duration > 0f)
        {
            _time %= Duration;
        }

        if (EmissionEnabled)
        {
            var world = Transform.LocalToWorldMatrix;
            var rotation = Transform.Rotation;
            _timeCarry += MathF.Max(0f, RateOverTime) * emitTime;
            var byTime = (int)_timeCarry;
            _timeCarry -= byTime;
            for (var i = 0; i < byTime && _count < Limit; i++)
            {
                EmitOne(world, rotation, null);
            }

            if (_hasLastPosition && RateOverDistance > 0f)
            {
                var moved = position - _lastPosition;
                var distance = moved.Length();
                _distanceCarry += RateOverDistance * distance;
                var byDistance = (int)_distanceCarry;
                _distanceCarry -= byDistance;
                for (var i = 0; i < byDistance && _count < Limit; i++)
                {
                    // Spread along the path so a fast mover leaves an even line, not clumps.
                    var back = moved * ((i + 0.5f) / byDistance - 1f);
                    EmitOne(world, rotation, back);
                }
            }
        }

        if (!Looping && _time >= Duration)
        {
            _emitting = false;
        }

        _lastPosition = position;
        _hasLastPosition = true;
    }

    private void Age(float dt)
    {
        var gravity = Gravity * GravityModifier * dt;
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f && _count > 0)
        {
            // Gravity pulls down in the world, whichever way the system is turned.
            gravity = Vector3.TransformNormal(gravity, Transform.WorldToLocalMatrix);
        }

        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void EmitOne(Matrix4x4 world, Quaternion rotation, Vector3? worldOffset)
    {
        ShapePoint(out var localPos, out var localDir);
        var p = new Particle
        {
            StartLifetime = MathF.Max(1e-3f, StartLifetime),
            RemainingLifetime = MathF.Max(1e-3f, StartLifetime),
            StartSize = StartSize,
            StartColor = StartColor,
        };
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Vector3.Transform(localPos, world) + (worldOffset ?? Vector3.Zero);
            p.Velocity = Vector3.Transform(localDir, rotation) * StartSpeed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * StartSpeed;
        }

        Reserve(_count + 1);
        _particles[_count++] = p;
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = RandomUnit();
                position = direction * ShapeRadius * MathF.Cbrt((float)_random.NextDouble());
                return;
            case ParticleShape.Box:
                position = new Vector3(Rand(-0.5f, 0.5f) * ShapeBoxSize.X, Rand(-0.5f, 0.5f) * ShapeBoxSize.Y, Rand(-0.5f, 0.5f) * ShapeBoxSize.Z);
                direction = Vector3.UnitZ;
                return;
            case ParticleShape.Mesh when ShapeMesh is not null && ShapeMesh.SamplePoint(_random, out var mp, out var mn):
                position = mp;
                direction = mn;
                return;
            case ParticleShape.Cone:
            {
                var a = Rand(0f, MathF.PI * 2f);
                var r = MathF.Sqrt((float)_random.NextDouble());
                var disc = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                position = new Vector3(disc * ShapeRadius, 0f);
                var spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * Mathx.Deg2Rad);
                direction = Vector3.Normalize(new Vector3(disc * spread, 1f));
                return;
            }
            default:
                position = Vector3.Zero;
                direction = Shape == ParticleShape.Point ? RandomUnit() : Vector3.UnitZ;
                return;
        }
    }

    private float Rand(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private Vector3 RandomUnit()
    {
        var z = Rand(-1f, 1f);
        var a = Rand(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Reserve(int count)
    {
        if (_particles.Length < count)
        {
            Array.Resize(ref _particles, Math.Max(count, _particles.Length * 2));
        }
    }
}

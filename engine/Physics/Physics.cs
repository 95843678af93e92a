using System.Numerics;

namespace Loom;

/// <summary>World-wide physics settings and queries.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    /// <summary>
    /// Compiles the physics code in the background, once per process, so a level's first seconds do not stall;
    /// the physics world starts it by itself, and a loading screen may wait for the task.
    /// </summary>
    public static Task WarmUp() => PhysicsWarmUp.Start();

    private static readonly Settings Defaults = new();
    private static Settings _settings = new();

    private sealed class Settings
    {
        public Host? Owner;
        public Vector3 Gravity = new(0f, -9.81f, 0f);
        public bool QueriesHitTriggers = true;
        public bool Deterministic;
        public readonly int[] Collides = Enumerable.Repeat(-1, 32).ToArray();
    }

    // Settings belong to one run of a host; a new host starts from the defaults.
    private static Settings Current
    {
        get
        {
            var host = Host.Current;
            if (!ReferenceEquals(_settings.Owner, host))
            {
                _settings = new Settings { Owner = host, Gravity = Defaults.Gravity };
            }

            return _settings;
        }
    }

    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                EngineLog.Error($"Physics: refused a non-finite gravity {value}.");
                return;
            }

            Current.Gravity = value;
        }
    }

    /// <summary>Whether queries that do not say otherwise report trigger colliders.</summary>
    public static bool QueriesHitTriggers
    {
        get => Current.QueriesHitTriggers;
        set => Current.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Solves contacts and joints in a repeatable order on one thread, so that a run can be replayed exactly
    /// (tests). Slower than the default.
    /// </summary>
    public static bool Deterministic
    {
        get => Current.Deterministic;
        set => Current.Deterministic = value;
    }

    /// <summary>Stops (or restarts) contacts between colliders of two layers; triggers between them too.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(layer1 is < 0 or > 31 ? nameof(layer1) : nameof(layer2), "A layer is a number from 0 to 31.");
        }

        var c = Current.Collides;
        var before = c[layer1];
        if (ignore)
        {
            c[layer1] &= ~(1 << layer2);
            c[layer2] &= ~(1 << layer1);
        }
        else
        {
            c[layer1] |= 1 << layer2;
            c[layer2] |= 1 << layer1;
        }

        if (c[layer1] != before)
        {
            EngineSystems.Find<PhysicsSystem>()?.LayerMatrixChanged(layer1, layer2);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and <= 31 && layer2 is >= 0 and <= 31 && (Current.Collides[layer1] & (1 << layer2)) == 0;

    /// <summary>The layers a layer collides with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer) => layer is >= 0 and <= 31 ? Current.Collides[layer] : 0;

    internal static bool LayersCollide(int a, int b) => (_settings.Collides[a] & (1 << b)) != 0;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The closest collider along the ray; colliders the ray starts inside are not reported.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return Valid(origin, direction, maxDistance) &&
               PhysicsSystem.Instance.Raycast(origin, Vector3.Normalize(direction), maxDistance, layerMask, HitTriggers(triggers), null, out hit);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!Valid(origin, direction, maxDistance))
        {
            return [];
        }

        return PhysicsSystem.Instance.RaycastAll(origin, Vector3.Normalize(direction), maxDistance, layerMask, HitTriggers(triggers));
    }

    /// <summary>Sweeps a sphere along the ray; colliders it overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Valid(origin, direction, maxDistance) || !float.IsFinite(radius) || radius <= 0f)
        {
            if (!float.IsFinite(radius) || radius <= 0f)
            {
                EngineLog.Error($"Physics: refused a sphere cast of radius {radius}.");
            }

            return false;
        }

        return PhysicsSystem.Instance.SphereCast(origin, radius, Vector3.Normalize(direction), maxDistance, layerMask, HitTriggers(triggers), out hit);
    }

    private static bool HitTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static bool Valid(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            EngineLog.Error($"Physics: refused a query from {origin} along {direction} over {maxDistance}.");
            return false;
        }

        return direction.LengthSquared() > 1e-12f && maxDistance > 0f;
    }
}

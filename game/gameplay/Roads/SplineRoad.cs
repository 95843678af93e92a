/*
 * Handles ground zones that react to the player's vehicle and its wheels, and roads that guide the
 * vehicle along a path. Trigger contacts reach WheelsInteraction directly or through the relay; it
 * tells each wheel's WheelTrigger, which plays or fades the particles of the matching ground type,
 * and it calls the enter and exit hooks for the vehicle as a whole. SplineRoad builds on those
 * hooks: entry stores the car and a follow strength, and FixedUpdate then steers the body until
 * exit. Contacts count only between StartElement and StopElement, and InitElement must have run
 * for the wheel particles and the hint line to work.
 */
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cameras;
using GamePlay.Cars;
using Levels;
using Levels.Elements;
using Loom;
using Loom.Tweens;

namespace GamePlay.Roads
{
    /// <summary>
    /// Compared for equality between a zone and each wheel particle, so a wheel needs one particle
    /// component per ground it should react to.
    /// </summary>
    public enum GroundType
    {
        ASPHALT = 0,
        WATER = 1,
        DIRT = 2,
    }

    /// <summary>A ground zone: a trigger volume that plays its ground's particles at each wheel and may change the grip.</summary>
    public class WheelsInteraction : Component, IElement
    {
        public bool useStiffness;
        public Curve stiffness = Curve.Constant(0f, 1f, 1f);
        public GroundType groundType;
        /// <summary>
        /// The vehicle's colliders now inside. The vehicle counts as in the zone from the first one
        /// entering to the last one leaving, so a wheel crossing the edge does not end it.
        /// </summary>
        [NonSerializedField] public List<Collider> colliders = new();
        [NonSerializedField] public List<WheelTrigger> triggers = new();
        [NonSerializedField] public PlayerCar? car;
        public bool isStarted;
        public bool isTriggering;

        public bool IsTriggering => isTriggering;

        public virtual void InitElement(LevelBase level)
        {
        }

        public void StartElement() => isStarted = true;

        /// <summary>
        /// Leaves the tracked contacts in place; ResetElement is what empties them.
        /// </summary>
        public void StopElement() => isStarted = false;

        /// <summary>
        /// Releases the wheels before the lists are emptied, since the list is what tells which
        /// wheels to release. The exit hook runs even if no vehicle was inside, so overrides must
        /// cope with that.
        /// </summary>
        public void ResetElement()
        {
            foreach (var t in triggers)
            {
                t.OnZoneExited(this);
            }

            colliders.Clear();
            triggers.Clear();
            InternalTriggerExit();
        }

        public void UpdateTime(float time)
        {
            if (isTriggering && useStiffness && car?.Body is { } body)
            {
                // Grip follows the body's speed through the curve while the vehicle is inside;
                // HandleExit sets it back to 1.
                car.SetSidewayStiffness(stiffness.Evaluate(body.Velocity.Length()));
            }
        }

        protected virtual void InternalTriggerEnter(PlayerCar vehicle, Collider collider)
        {
        }

        protected virtual void InternalTriggerExit()
        {
        }

        protected override void OnTriggerEnter(Collider other) => HandleEnter(other);

        protected override void OnTriggerExit(Collider other) => HandleExit(other);

        internal void HandleEnter(Collider other)
        {
            if (!isStarted)
            {
                return;
            }

            // The list check makes one wheel produce one OnZoneEntered, however often its contact
            // is reported.
            if (other.GetComponent<WheelTrigger>() is { } wheel && !triggers.Contains(wheel))
            {
                wheel.OnZoneEntered(this);
                triggers.Add(wheel);
            }

            if (other.AttachedRigidbody?.GetComponent<PlayerCar>() is { } vehicle)
            {
                car = vehicle;
                if (!colliders.Contains(other))
                {
                    colliders.Add(other);
                }

                // Runs the hook for the first collider only; further colliders of the same vehicle
                // just lengthen the list.
                if (colliders.Count == 1)
                {
                    isTriggering = true;
                    InternalTriggerEnter(vehicle, other);
                }
            }
        }

        internal void HandleExit(Collider other)
        {
            if (!isStarted)
            {
                return;
            }

            // Remove returns false for a wheel that was not tracked, for instance one that entered
            // before the zone started, so exits stay paired with entries.
            if (other.GetComponent<WheelTrigger>() is { } wheel && triggers.Remove(wheel))
            {
                wheel.OnZoneExited(this);
            }

            if (other.AttachedRigidbody?.GetComponent<PlayerCar>() is not null)
            {
                colliders.Remove(other);
                // The zone ends for the vehicle when the last of its colliders has left.
                if (colliders.Count == 0)
                {
                    if (useStiffness)
                    {
                        car?.SetSidewayStiffness(1f);
                    }

                    isTriggering = false;
                    InternalTriggerExit();
                }
            }
        }
    }

    /// <summary>Hands the contacts of a zone's volume on a child object to the zone.</summary>
    public sealed class WheelsInteractionRelay : Component
    {
        /// <summary>
        /// Must be set by whoever adds the relay; until then its contacts are dropped.
        /// </summary>
        [NonSerializedField] public WheelsInteraction? owner;

        protected override void OnTriggerEnter(Collider other) => owner?.HandleEnter(other);

        protected override void OnTriggerExit(Collider other) => owner?.HandleExit(other);
    }

    /// <summary>The ground particles of one wheel.</summary>
    public class WheelTrigger : Component, IElement
    {
        public WheelCollider? wheel;
        public Transform? effectsContainer;
        [NonSerializedField] public List<WheelInteractionParticle> particles = new();

        public void InitElement(LevelBase level)
        {
            // Emptied first so that a repeated init does not list the same particles twice.
            particles.Clear();
            if (effectsContainer is not null)
            {
                particles.AddRange(effectsContainer.GetComponentsInChildren<WheelInteractionParticle>(true));
            }

            foreach (var p in particles)
            {
                p.Init(wheel);
            }
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        public void ResetElement()
        {
            foreach (var p in particles)
            {
                p.Clear();
            }
        }

        public void UpdateTime(float time)
        {
        }

        public void OnZoneEntered(WheelsInteraction zone)
        {
            foreach (var p in particles)
            {
                p.Play(zone.groundType);
            }
        }

        public void OnZoneExited(WheelsInteraction zone)
        {
            foreach (var p in particles)
            {
                p.Stop(zone.groundType);
            }
        }

        protected override void FixedUpdate()
        {
            if (wheel is not null && effectsContainer is not null)
            {
                // Places the effects at the wheel's simulated position; the wheel's rotation is
                // discarded so the effects do not spin with it.
                wheel.GetWorldPose(out var position, out _);
                effectsContainer.Position = position;
            }
        }
    }

    /// <summary>One ground type's particles at a wheel, emitting by the wheel's speed and fading out after the zone.</summary>
    public class WheelInteractionParticle : Component
    {
        public GroundType groundType;
        public Curve velocityEmission = Curve.Linear(0f, 0f, 20f, 1f);
        public float fadeOutDuration = 0.5f;
        public bool inited;
        public bool isStopping;
        public float fadeCounter;
        public float rateOverTime;
        public float rateOverDistance;

        private ParticleSystem? _system;
        private WheelCollider? _wheel;

        private ParticleSystem? System => _system ??= GetComponent<ParticleSystem>();

        /// <summary>
        /// Stores the system's present rates as the full rates that Update scales. It has to read
        /// them before Update writes scaled values into the same properties, which is why Update
        /// waits for inited.
        /// </summary>
        public void Init(WheelCollider? wheel)
        {
            _wheel = wheel;
            if (System is { } s)
            {
                rateOverTime = s.RateOverTime;
                rateOverDistance = s.RateOverDistance;
            }

            inited = true;
        }

        public void Play(GroundType type)
        {
            if (type != groundType)
            {
                return;
            }

            System?.Play();
            // Cancels a fade still running from the last zone, so re-entering brings back the full
            // rate at once.
            isStopping = false;
        }

        public void Stop(GroundType type)
        {
            if (type != groundType)
            {
                return;
            }

            // Only starts the fade; Update lowers the rates over fadeOutDuration and then stops
            // the system.
            isStopping = true;
            fadeCounter = 0f;
        }

        public void Clear() => System?.Stop(true);

        protected override void Update()
        {
            if (!inited || System is not { } s)
            {
                return;
            }

            var speed = _wheel?.AttachedRigidbody?.Velocity.Length() ?? 0f;
            var factor = velocityEmission.Evaluate(speed);
            if (isStopping)
            {
                fadeCounter += Time.DeltaTime;
                if (fadeOutDuration > 0f)
                {
                    // Falls from 1 to 0 over the fade. After 0.25 of 0.5 seconds it is 0.5, so a
                    // curve value of 0.5 and a full rate of 40 give 10 particles a second.
                    var term = 1f - fadeCounter / fadeOutDuration;
                    factor *= term;
                    if (term <= 0f)
                    {
                        isStopping = false;
                        s.Stop();
                    }
                }
                else
                {
                    // A duration of zero or less stops at once, without the division above.
                    isStopping = false;
                    s.Stop();
                    factor = 0f;
                }
            }

            // The last fade step can take the factor below zero, so the rates are cut off at 0.
            s.RateOverTime = Math.Max(0f, factor * rateOverTime);
            s.RateOverDistance = Math.Max(0f, factor * rateOverDistance);
        }
    }

    /// <summary>
    /// A road laid along a path: while the vehicle is on it, it is held onto the surface, turned along the path and
    /// leaned into bends at speed; its handlebar aims ahead along the road.
    /// </summary>
    public class SplineRoad : WheelsInteraction
    {
        public bool disableDrift;
        public Vector3 slowSpeedAngleOffset;
        public Vector3 highSpeedRotationOffset = new(0f, 10f, -7f);
        public float driftLerpValue = 0.5f;
        public float highSpeedTreshold = 40f;
        public BezierPath? path;
        public RoadMeshCreator? meshCreator;
        public Curve PathFollow = Curve.Linear(0f, 0f, 1f, 1f);
        public float normalRotOffset = 90f;
        public SplineRoadHint? roadHint;
        public SplineRoadHint.PathHintSettings pathHintSettings = new();
        public bool offsetCameraRotation;
        public float offsetCameraRotationSpeed;
        public Curve offsetXCameraRotation = new();
        public Curve offsetYCameraRotation = new();
        public Curve offsetZCameraRotation = new();
        public bool haveCar;
        /// <summary>
        /// Hides the base class's field of the same name. HandleEnter and the grip code use the
        /// base field, while this one is set and cleared by the hooks below.
        /// </summary>
        [NonSerializedField] public new PlayerCar? car;
        /// <summary>
        /// Follow strength from 0 to 1 put through PathFollow, set once on entry and not refreshed
        /// while the car drives along.
        /// </summary>
        public float inPower;

        private MeshCollider? _roadCollider;

        public MeshCollider? roadCollider => _roadCollider ??= GetComponent<MeshCollider>();

        /// <summary>
        /// Copies the road's own path and normal angle into the hint settings before Setup, so
        /// values entered there for these fields are overwritten.
        /// </summary>
        public override void InitElement(LevelBase level)
        {
            pathHintSettings.path = path;
            pathHintSettings.colliderLayer = LayerConfig.Instance?.PathLayer ?? LayerMask.Nothing;
            pathHintSettings.normalRotOffset = normalRotOffset;
            roadHint?.Setup(pathHintSettings);
        }

        protected override void InternalTriggerEnter(PlayerCar vehicle, Collider collider)
        {
            haveCar = true;
            car = vehicle;
            vehicle.disableAutoSteering = true;
            if (path is null || !path.IsValid)
            {
                inPower = 0f;
                return;
            }

            // Strength drops with the distance of the vehicle's front from the path. On a road 7
            // wide half is 3.5, so 1.4 off the path gives 0.6, and at the edge or beyond it gives
            // 0, before PathFollow is applied.
            var e = Vector3.Distance(vehicle.frontPos, path.GetClosestPointOnPath(vehicle.frontPos));
            var half = (meshCreator?.RoadWidth ?? 7f) * 0.5f;
            inPower = PathFollow.Evaluate(Mathx.Clamp01(1f - e / half));
        }

        protected override void InternalTriggerExit()
        {
            // The guard lets the hook run without a car, as it does on a reset, and keeps steering
            // and camera from being touched then.
            if (haveCar && car is not null)
            {
                haveCar = false;
                car.disableAutoSteering = false;
                car.SetSteerAngle(0f);
                car = null;
                if (offsetCameraRotation)
                {
                    CameraHolder.INSTANCE?.AnimateLocalRotation(Vector3.Zero, 2f, RotateMode.Shortest, Ease.InOutSine, 0f);
                }
            }

            inPower = 0f;
        }

        protected override void FixedUpdate()
        {
            if (!haveCar || car?.Body is not { } body || path is null || !path.IsValid)
            {
                return;
            }

            var dt = Time.FixedDeltaTime;
            // Share of the remaining gap closed per physics step. At full strength and a step of
            // 0.02 it is 2 percent, about 64 percent after one second.
            var f = inPower * dt;
            // Compares squared speed, so the limit is about 5.5 units a second. Below it guiding
            // ends, and in this class only a new InternalTriggerEnter sets haveCar again.
            if (body.Velocity.LengthSquared() < 30f)
            {
                haveCar = false;
                return;
            }

            var mask = LayerConfig.Instance?.PathLayer.Value ?? 0;
            var p = body.Position;
            var forward = car.Transform.Forward;
            var c = path.GetClosestPointOnPath(p);
            // The path point nearest to 10 units ahead of the vehicle. Together with c it gives
            // the road's direction, and further down it is the point the vehicle is turned
            // towards.
            var a = path.GetClosestPointOnPath(p + forward * 10f);
            var d = path.GetClosestDistanceAlongPath(p);
            // Surface direction of the road: the path's normal turned about the direction of
            // travel by normalRotOffset. The world's up direction stands in if the result is zero.
            var n = Mathx.AngleAxis(normalRotOffset, a - c).Rotate(path.GetNormalAtDistance(d)).Normalized();
            if (n == Vector3.Zero)
            {
                n = Vector3.UnitY;
            }

            // Searches from 5 units above the path to 5 below it. Comparing the collider makes
            // sure a crossing or stacked road on the same layer does not pull the vehicle over.
            if (Physics.Raycast(c + n * 5f, -n, out var hit, 10f, mask, QueryTriggerInteraction.Ignore) && ReferenceEquals(hit.Collider, roadCollider))
            {
                body.Position = Vector3.Lerp(body.Position, hit.Point, f);
                // The aim below starts from the full surface point, although the body itself has
                // moved only the share f towards it.
                p = hit.Point;
            }

            if (Physics.Raycast(a + n * 5f, -n, out var ahead, 10f, mask, QueryTriggerInteraction.Ignore) && ReferenceEquals(ahead.Collider, roadCollider))
            {
                var look = Mathx.LookRotation(ahead.Point - p, ahead.Normal);
                var r = Quaternion.Normalize(Quaternion.Lerp(body.Rotation, look, f));
                var p1 = path.GetPointAtDistance(d - 10f);
                var p2 = path.GetPointAtDistance(d + 10f);
                // Angle between the chord to the current point and the chord across 20 units of
                // path. On an even arc it is a quarter of the change in heading, so 5 degrees here
                // mean a 20 degree bend over that stretch.
                var turn = Mathx.SignedAngle((c - p1).Normalized(), (p2 - p1).Normalized(), n);
                var o = highSpeedRotationOffset;
                // Mirrors the high speed offset for bends the other way and goes on with the size
                // of the angle; slowSpeedAngleOffset is not mirrored.
                if (turn < 0f)
                {
                    o = -o;
                    turn = -turn;
                }

                var lean = Vector3.Zero;
                if (turn >= 5f && !disableDrift)
                {
                    var k = Mathx.Clamp01((turn - 5f) / 10f);
                    // Sharper bends need less speed for the same lean. With turn 10, k is 0.5; at
                    // speed 30 of 40 the blend is 0.75 - 0.5 = 0.25, a quarter of the way from the
                    // slow to the high offset.
                    lean = Vector3.Lerp(slowSpeedAngleOffset, o, Mathx.Clamp01(body.Velocity.Length() / highSpeedTreshold - (1f - k)));
                }

                // driftLerpValue applies per physics step and is not multiplied by dt, so changing
                // the fixed step changes how fast the lean builds up.
                var rotation = Quaternion.Slerp(body.Rotation, r * Mathx.Euler(lean), driftLerpValue);
                // A rotation that is not finite is skipped, as writing it would spoil the body's
                // state for the following steps.
                if (Mathx.IsFinite(rotation))
                {
                    body.Rotation = Quaternion.Normalize(rotation);
                }

                (car as PlayerMotorcycle)?.SetHandleLookAt(p2);
                var v = body.Velocity;
                var fwd = car.Transform.Forward;
                var axis = Vector3.Cross(v, fwd);
                // Turns the velocity onto the vehicle's forward direction without changing its
                // speed. If the two are nearly parallel there is no usable axis and the velocity
                // stays as it is.
                var turned = axis.LengthSquared() > 1e-10f ? Mathx.AngleAxis(Mathx.SignedAngle(v, fwd, axis), axis).Rotate(v) : v;
                // Only the turning is weighted by f; one step of gravity is added in full.
                var next = Vector3.Lerp(v, turned, f) + Physics.Gravity * dt;
                if (Mathx.IsFinite(next))
                {
                    body.Velocity = next;
                }

                body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, Vector3.Zero, f);
            }

            if (offsetCameraRotation && CameraHolder.INSTANCE is { } rig)
            {
                // Position along the path from 0 to 1, used as the input of the three camera
                // curves.
                var u = path.Length > 0f ? d / path.Length : 0f;
                rig.SetRotation(new Vector3(offsetXCameraRotation.Evaluate(u), offsetYCameraRotation.Evaluate(u), offsetZCameraRotation.Evaluate(u)),
                    dt * offsetCameraRotationSpeed);
            }
        }
    }

    /// <summary>A scrolling hint line laid along a road.</summary>
    public class SplineRoadHint : Component
    {
        public class PathHintSettings
        {
            public BezierPath? path;
            public LayerMask colliderLayer;
            public float normalRotOffset = 90f;
            public float direction = 1f;
            public float normalOffset = 1f;
            public bool flipRayNormal;
        }

        public LineRenderer? LineRenderer;
        public float vertexStep = 2f;
        public float offsetSpeed = 1f;
        [NonSerializedField] public Material? mat;

        private readonly List<Vector3> _points = new();

        public void Setup(PathHintSettings settings)
        {
            var path = settings.path;
            if (LineRenderer is null || path is null || !path.IsValid || vertexStep <= 0f)
            {
                return;
            }

            _points.Clear();
            // One point per vertexStep starting at distance 0. A path of 100 with a step of 2
            // gives 50 points, the last at 98.
            var n = (int)MathF.Round(path.Length / vertexStep, MidpointRounding.ToEven);
            for (var i = 0; i < n; i++)
            {
                var w = path.GetPointAtDistance(vertexStep * i);
                // Direction of travel, taken towards a point 1 unit further on; the normal is
                // turned about it as in SplineRoad.
                var along = path.GetClosestPointOnPath(path.GetPointAtDistance(vertexStep * i + 1f)) - w;
                var m = Mathx.AngleAxis(settings.normalRotOffset, along).Rotate(path.GetNormalAtDistance(path.GetClosestDistanceAlongPath(w))).Normalized();
                if (settings.flipRayNormal)
                {
                    m = -m;
                }

                // Starts 1 unit off the path along m and reaches 9 units past it. Points without a
                // hit are left out, so the line can have fewer vertices than n.
                if (Physics.Raycast(w + m, -m, out var hit, 10f, settings.colliderLayer.Value, QueryTriggerInteraction.Ignore))
                {
                    // Lifts the line off the surface by a fifth of normalOffset, 0.2 at the
                    // default of 1.
                    _points.Add(hit.Point + hit.Normal * settings.normalOffset / 5f);
                }
            }

            LineRenderer.SetPositions(_points);
            // Done on the first setup only, since multiplying the scale again on a later one would
            // apply the direction twice.
            if (mat is null)
            {
                mat = LineRenderer.InstanceMaterial;
                mat.MainTextureScale *= settings.direction;
            }
        }

        protected override void Update()
        {
            if (mat is null)
            {
                return;
            }

            var o = mat.MainTextureOffset;
            // The remainder keeps the offset between -1 and 1, so it does not grow and lose
            // precision over a long session.
            mat.MainTextureOffset = new Vector2((o.X + offsetSpeed * Time.DeltaTime) % 1f, o.Y);
        }
    }
}

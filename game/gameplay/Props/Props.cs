/*
 * Runs the moving and reacting objects of a course: props that can be knocked over, trigger zones,
 * a balloon, gates with their buttons, and traffic. Props and traffic share the IElement life
 * cycle: InitElement records the starting pose, and ResetElement leads back to it after a
 * collision has set them loose. A GateButton opens its GateDoors, which hold the vehicle's body
 * and the game state while a tween sequence moves the camera and doors, then release both. The
 * other types work on their own, driven by engine callbacks.
 */
using System.Collections;
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.Roads;
using Levels;
using Levels.Elements;
using Loom;
using Loom.Tweens;

namespace GamePlay.Props
{
    /// <summary>A course prop: still until the vehicle hits it, put back at each reset.</summary>
    public class PhysicElement : Component, IElement
    {
        /// <summary>
        /// The state the body returns to after a reset. Only a kinematic body reacts in
        /// OnCollisionEnter, so with false the prop is left to ordinary physics and hits do not
        /// mark it as knocked.
        /// </summary>
        public bool DefaultIsKinematic = true;
        public Vector3 initPos;
        public Quaternion initRot = Quaternion.Identity;
        public bool resetPhysics;

        private Rigidbody? _body;

        /// <summary>
        /// A found body is cached; while there is none, each access searches again.
        /// </summary>
        public Rigidbody? Body => _body ??= GetComponent<Rigidbody>();

        /// <summary>Knocked over since the last reset.</summary>
        public bool IsKnocked { get; private set; }

        public void SetKinematic(bool flag)
        {
            if (Body is { } b)
            {
                b.IsKinematic = flag;
            }
        }

        public void InitElement(LevelBase level)
        {
            // The body's own pose is preferred where there is one, since the reset writes back to
            // the body as well as the transform.
            initPos = Body?.Position ?? Transform.Position;
            initRot = Body?.Rotation ?? Transform.Rotation;
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        /// <summary>
        /// Just leaves a request: the move itself waits for the next FixedUpdate, so the body is
        /// repositioned in step with the physics.
        /// </summary>
        public void ResetElement() => resetPhysics = true;

        public void UpdateTime(float time)
        {
        }

        protected override void FixedUpdate()
        {
            if (!resetPhysics || Body is not { } b)
            {
                return;
            }

            // The body is kinematic while it is moved, so forces do not act on it, and takes its
            // default state only once body and transform agree on the pose.
            b.IsKinematic = true;
            b.Position = initPos;
            b.Rotation = initRot;
            Transform.SetPositionAndRotation(initPos, initRot);
            b.IsKinematic = DefaultIsKinematic;
            resetPhysics = false;
            IsKnocked = false;
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            // Passes only for a prop still held kinematic and hit by something with a PlayerCar on
            // its rigidbody. After the first hit the prop is dynamic, so later hits leave here.
            if (Body is not { IsKinematic: true } b || collision.Rigidbody?.GetComponent<PlayerCar>() is null)
            {
                return;
            }

            b.IsKinematic = false;
            // A kinematic body takes no push from the contact, so the impact speed is handed over
            // by hand once it is dynamic.
            b.Velocity = collision.RelativeVelocity;
            IsKnocked = true;
        }
    }

    /// <summary>A group of props switched together.</summary>
    public class PhysicElementsContainer : Component
    {
        [NonSerializedField] public PhysicElement[] elements = [];

        /// <summary>
        /// Includes inactive children. The list is taken once, so props added later are not
        /// switched by SetKinematic.
        /// </summary>
        protected override void Awake() => elements = GetComponentsInChildren<PhysicElement>(true);

        public void SetKinematic(bool flag)
        {
            foreach (var e in elements)
            {
                e.SetKinematic(flag);
            }
        }
    }

    /// <summary>Raises its events when the first object of its layers enters and when the last leaves.</summary>
    public class ActionTrigger : Component
    {
        public LayerMask interactiveLayers;
        public Collider? trigger;
        public SceneEvent onFirstEnter = new();
        public SceneEvent onLastExit = new();
        /// <summary>
        /// Counts colliders, not objects. A vehicle with three colliders takes it to 1, 2, 3 and
        /// back to 0, and the events fire at the first 1 and the final 0.
        /// </summary>
        public int collidersInside;

        protected override void Start()
        {
            trigger ??= GetComponent<Collider>();
            if (trigger is not null)
            {
                trigger.IsTrigger = true;
            }
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (!interactiveLayers.Contains(other.SceneObject.Layer))
            {
                return;
            }

            collidersInside++;
            if (collidersInside == 1)
            {
                onFirstEnter.Invoke();
            }
        }

        protected override void OnTriggerExit(Collider other)
        {
            // The filter has to match the one in OnTriggerEnter, or the count would lose its
            // balance; an object should therefore keep its layer while inside.
            if (!interactiveLayers.Contains(other.SceneObject.Layer))
            {
                return;
            }

            collidersInside--;
            if (collidersInside == 0)
            {
                onLastExit.Invoke();
            }
        }
    }

    /// <summary>A balloon that keeps level with the vehicle across the course.</summary>
    public class BallonMovement : Component
    {
        [NonSerializedField] public PlayerCar? car;

        protected override void Start() => StartRoutine(FindCar());

        protected override void LateUpdate()
        {
            if (car is null)
            {
                return;
            }

            var p = Transform.Position;
            // Follows the vehicle on X alone; height and depth stay as placed. Running in
            // LateUpdate lets it use the position the vehicle has after this frame's updates.
            Transform.Position = new Vector3(car.Transform.Position.X, p.Y, p.Z);
        }

        private IEnumerator FindCar()
        {
            // Waits one physics step so that a vehicle created during start-up can be found. The
            // search happens once; if it finds nothing, the balloon stays where it is.
            yield return new WaitForFixedUpdate();
            car = FindFirst<PlayerCar>();
        }
    }

    /// <summary>A floor button that opens its gate when the vehicle drives over it.</summary>
    public class GateButton : Component
    {
        public GateDoors? _doors;
        public float _animDuration = 0.6f;
        public Color _animColor = Color.Green;
        [NonSerializedField] public MeshRenderer? meshRend;
        public Color _orgColor;
        public bool _activated;

        private Tween t;

        public bool Activated => _activated;

        protected override void Awake()
        {
            meshRend = GetComponentInChildren<MeshRenderer>();
            if (meshRend is null)
            {
                return;
            }

            var mat = meshRend.InstanceMaterial;
            _orgColor = mat.Color;
            // Pulses between the original and the signal colour without end, so it has to be
            // killed explicitly, on activation or on destruction.
            t = Tween.To(() => mat.Color, c => mat.Color = c, _animColor, _animDuration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (_activated || other.SceneObject.Layer != LayerNames.Car)
            {
                return;
            }

            // Not cleared again in this class, so a button works once and further colliders of the
            // same vehicle are ignored.
            _activated = true;
            // Killed before the colour is set; a running pulse would overwrite the green on its
            // next update.
            t.Kill();
            if (meshRend is not null)
            {
                meshRend.InstanceMaterial.Color = Color.Green;
            }

            GetComponentInChildren<ParticleSystem>()?.Stop();
            _doors?.Open();
        }

        protected override void OnDestroy() => t.Kill();
    }

    /// <summary>A gate whose opening is shown as a short camera tour; the run waits in <c>GATE_OPENING</c> meanwhile.</summary>
    public class GateDoors : Component
    {
        public float _openingTime = 1f;
        public float _openAngle = 90f;
        public SceneObject? _doorRight;
        public SceneObject? _doorLeft;
        /// <summary>
        /// Length of each long camera leg, there and back. The doors' own swing takes _openingTime.
        /// </summary>
        public float _animsDuration = 2f;
        public Transform? _cameraNewPos;
        public Vector3 _cameraOldPosition;
        public Quaternion _cameraOldRotation = Quaternion.Identity;
        /// <summary>
        /// Filled by OpenWhenNear with the door materials; before that ChangeButtonColorToGreen has
        /// nothing to colour.
        /// </summary>
        [NonSerializedField] public List<Material> _doorButtonMat = new();

        private Sequence _sequence;
        /// <summary>
        /// Set as soon as Open is called, so IsOpened is already true while the doors are still
        /// swinging.
        /// </summary>
        private bool _opened;

        public bool IsOpened => _opened;

        protected override void Start() => StartRoutine(OpenWhenNear());

        public void ChangeButtonColorToGreen()
        {
            foreach (var m in _doorButtonMat)
            {
                m.Color = Color.Green;
            }
        }

        public void ReturnToGamePlay()
        {
            // Outside a run (the menu, the result screen) the gate leaves the state alone: no run may start from there.
            var controller = GameController.Instance;
            if (controller is null || controller.CurrentGameState != GameState.GATE_OPENING)
            {
                EngineLog.Info($"GateDoors '{SceneObject.Name}': opened outside a run; the game state stays {controller?.CurrentGameState}.");
                return;
            }

            controller.SetGameState(GameState.GAMEPLAY);
        }

        /// <summary>
        /// The sequence runs in order: camera out, doors, camera back, vehicle released, game state
        /// returned. With the default times that is 0.1 + 2 + 1 + 2 = 5.1 seconds. Outside GAMEPLAY
        /// the doors still swing, but camera, vehicle and state are left alone.
        /// </summary>
        public void Open()
        {
            var controller = GameController.Instance;
            // Read once, before the state changes to GATE_OPENING below; the later steps and the
            // callback rely on this answer, which a fresh check would no longer give.
            var inRun = controller is not null && controller.CurrentGameState == GameState.GAMEPLAY;
            _opened = true;
            if (inRun)
            {
                controller!.SetGameState(GameState.GATE_OPENING);
            }

            var rig = CameraHolder.INSTANCE;
            var main = rig?.MainContainer?.Transform;
            var rot = rig?.RotatorContainer?.Transform;
            var body = PlayerCarLoader.Instance?.PlayerCar?.Body;
            // Must be read before the body is put to sleep and made kinematic, as its motion is
            // lost then; the callback gives it back.
            var velocity = body?.Velocity ?? Vector3.Zero;
            // Held still for the tour: a sleeping body would be woken by its own wheels and balance before the end.
            var wasKinematic = body?.IsKinematic ?? false;
            if (inRun && body is not null)
            {
                body.Sleep();
                body.IsKinematic = true;
            }

            _sequence.Kill();
            _sequence = Tween.Sequence();
            if (main is not null && rot is not null && _cameraNewPos is not null && inRun)
            {
                // Position and rotation are kept on two separate containers, so each is stored
                // from, and later returned to, its own transform.
                _cameraOldPosition = main.Position;
                _cameraOldRotation = rot.Rotation;
                // A short hold: both tweens aim at the pose the camera already has, before the
                // long leg to the viewpoint starts.
                _sequence.Append(main.TweenPosition(_cameraOldPosition, 0.1f)).Join(rot.TweenRotation(Mathx.ToEuler(_cameraOldRotation), 0.1f));
                _sequence.Append(main.TweenPosition(_cameraNewPos.Position, _animsDuration)).Join(rot.TweenRotation(_cameraNewPos.LocalEulerAngles, _animsDuration));
            }

            AppendDoors();
            if (main is not null && rot is not null && _cameraNewPos is not null && inRun)
            {
                _sequence.Append(main.TweenPosition(_cameraOldPosition, _animsDuration)).Join(rot.TweenRotation(Mathx.ToEuler(_cameraOldRotation), _animsDuration));
            }

            _sequence.AppendCallback(() =>
            {
                if (inRun && body is not null)
                {
                    // The order matters: a body that is still kinematic or asleep would not keep
                    // the velocity, so it is set last. This step stands before completion, so the
                    // vehicle moves again just ahead of the return to GAMEPLAY.
                    body.IsKinematic = wasKinematic;
                    body.WakeUp();
                    body.Velocity = velocity;
                }
            });
            _sequence.OnComplete(ReturnToGamePlay);
        }

        /// <summary>
        /// The first door present is appended and the second joined to it, so they swing together.
        /// Using a flag instead of the index means a lone right door is still appended after the
        /// camera leg, not joined to it.
        /// </summary>
        private void AppendDoors()
        {
            var first = true;
            foreach (var (door, sign) in new[] { (_doorLeft, 1f), (_doorRight, -1f) })
            {
                if (door is null)
                {
                    continue;
                }

                var e = door.Transform.LocalEulerAngles;
                // The doors turn in opposite directions from their present angle: at Y 10 with an
                // opening of 90, the left goes to 100 and the right to -80.
                var tween = door.Transform.TweenLocalRotation(new Vector3(e.X, e.Y + sign * _openAngle, e.Z), _openingTime);
                _sequence = first ? _sequence.Append(tween) : _sequence.Join(tween);
                first = false;
            }
        }

        private IEnumerator OpenWhenNear()
        {
            foreach (var door in new[] { _doorRight, _doorLeft })
            {
                if (door?.GetComponentInChildren<MeshRenderer>() is { } r)
                {
                    _doorButtonMat.Add(r.InstanceMaterial);
                }
            }

            // Two physics steps give the loader time to supply the vehicle before it is looked up.
            yield return new WaitForFixedUpdate();
            yield return new WaitForFixedUpdate();
            var car = PlayerCarLoader.Instance?.PlayerCar;
            if (car is null)
            {
                yield break;
            }

            var distance = Vector3.Distance(car.Transform.Position, Transform.Position);
            EngineLog.Info($"GateDoors '{SceneObject.Name}': the vehicle is {distance:0.0} away.");
            // Checked a single time after start, not as the vehicle approaches: it serves a run
            // that begins near the gate. At exactly 15 the gate stays shut.
            if (distance < 15f)
            {
                Open();
            }
        }

        protected override void OnDestroy() => _sequence.Kill();
    }

    /// <summary>Traffic: drives along its path, changes model, and is knocked off its path by the vehicle.</summary>
    public class RoadFallowingObject : Component, IElement
    {
        public BezierPath? splinePath;
        public float speed = 10f;
        public List<SceneObject> cars = new();
        public Vector3 offset;
        public Transform? _offsetTransform;
        public SceneObject? activeCar;
        /// <summary>
        /// Sign of travel along the path: 1 towards growing path time, -1 towards falling.
        /// </summary>
        public int dir = 1;
        /// <summary>
        /// Place on the path as a fraction of its length in time, not in seconds. Backward travel
        /// takes it below zero, so it ranges from -1 to 1.
        /// </summary>
        public float timer;
        public float loopTime;
        public Vector3 orginalPosition;
        public Rigidbody? rb;
        public bool moving = true;

        public bool IsMoving => moving;

        public void InitElement(LevelBase level)
        {
            rb ??= GetComponent<Rigidbody>();
            splinePath ??= Transform.Parent?.GetComponentInChildren<BezierPath>();
            if (splinePath is null || !splinePath.IsValid)
            {
                EngineLog.Error($"RoadFallowingObject '{SceneObject.Name}': no path with points to follow; it stands still.");
                // loopTime also stays at its initial 0 here, which makes FixedUpdate return at
                // once.
                moving = false;
                return;
            }

            // Comes before SetDirection, which compares against this value.
            timer = splinePath.GetClosestTimeOnPath(Transform.Position);
            SetDirection();
            orginalPosition = Transform.Position;
            SwitchCar();
            // Seconds for one full pass: a path of 200 at speed 10 takes 20. The floor of 0.01
            // avoids dividing by zero. It is worked out once, so a later change of speed alters
            // the velocity but not the timer's pace.
            loopTime = splinePath.Length / Math.Max(0.01f, speed);
        }

        public void SetDirection()
        {
            if (splinePath is null)
            {
                return;
            }

            // Probes a point just ahead of the object: with timer 0.40 and a closest time of 0.38
            // ahead, it faces backwards and dir is -1. Equal times count as forward.
            dir = splinePath.GetClosestTimeOnPath(Transform.Position + Transform.Forward) < timer ? -1 : 1;
        }

        public void SwitchCar()
        {
            if (cars.Count == 0)
            {
                return;
            }

            foreach (var c in cars)
            {
                c.SetActive(false);
            }

            var pick = Random.Shared.Next(cars.Count);
            // Redraws until the model differs from the current one. The limit of 99 redraws ends
            // the loop when the list holds nothing but that model, which is then shown again.
            for (var i = 1; activeCar is not null && ReferenceEquals(cars[pick], activeCar) && i < 100; i++)
            {
                pick = Random.Shared.Next(cars.Count);
            }

            activeCar = cars[pick];
            activeCar.SetActive(true);
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        public void ResetElement()
        {
            if (splinePath is null || !splinePath.IsValid)
            {
                return;
            }

            // The body sleeps while it is moved and is woken at the end, once pose, timer and
            // heading agree.
            rb?.Sleep();
            if (rb is not null)
            {
                // OnCollisionEnter lifts the constraints, so a reset has to put them back before
                // the object drives again.
                rb.Constraints = (RigidbodyConstraints)80;
                rb.Position = orginalPosition;
            }

            Transform.Position = orginalPosition;
            _offsetTransform?.SetLocalPositionAndRotation(offset, Quaternion.Identity);
            // The timer kept running after a crash, so it is found anew from the restored
            // position; LookAlong needs it to aim at the right stretch.
            timer = splinePath.GetClosestTimeOnPath(Transform.Position);
            LookAlong();
            moving = true;
            rb?.WakeUp();
        }

        public void UpdateTime(float time)
        {
        }

        protected override void OnTriggerEnter(Collider other)
        {
            // Matched by the scene object's exact name, so renaming that trigger object stops the
            // model change.
            if (other.SceneObject.Name == "CarTrigger")
            {
                SwitchCar();
            }
        }

        protected override void FixedUpdate()
        {
            if (splinePath is null || loopTime <= 0f)
            {
                return;
            }

            // With loopTime 20 and a step of 0.02 s this adds 0.001. Wrapping keeps the overshoot:
            // 1.0005 becomes 0.0005, and -1.0005 becomes -0.0005.
            timer += Time.FixedDeltaTime * dir / loopTime;
            if (timer > 1f)
            {
                timer -= 1f;
            }
            else if (timer < -1f)
            {
                timer += 1f;
            }

            if (!moving)
            {
                return;
            }

            LookAlong();
            if (rb is not null)
            {
                // The position is never set from the path here; the object steers at a point ahead
                // and drives forward, so small drifts correct themselves.
                rb.Velocity = speed * Transform.Forward;
            }

            if (_offsetTransform is not null)
            {
                _offsetTransform.LocalPosition = offset;
            }
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            // A collision without a scene object gets -1, which is meant to match neither layer
            // and so is ignored.
            var layer = collision.SceneObject?.Layer ?? -1;
            if (!moving || (layer != LayerNames.Car && layer != LayerNames.Obstacle))
            {
                return;
            }

            if (rb is not null)
            {
                rb.Constraints = RigidbodyConstraints.None;
                rb.Velocity = Vector3.Zero;
                rb.AddForce(new Vector3(0f, 5f, 0f));
            }

            // From now on FixedUpdate no longer writes velocity or heading, which leaves the body
            // to physics until ResetElement. It also makes further hits return early.
            moving = false;
        }

        private void LookAlong()
        {
            if (splinePath is null)
            {
                return;
            }

            // Looking at the point itself, height and all: the velocity follows the forward, so a sloped path is climbed.
            var target = splinePath.GetPointAtTime(timer + dir * 0.01f);
            var to = target - Transform.Position;
            // A target closer than 0.001 gives no usable direction, so the previous heading is
            // kept.
            if (to.LengthSquared() > 1e-6f)
            {
                var rotation = Mathx.LookRotation(to);
                Transform.Rotation = rotation;
                if (rb is not null)
                {
                    rb.Rotation = rotation;
                }
            }
        }
    }
}

/*
 * Shows rider poses on the motorcycle during jumps and holds the pieces that move the rider's
 * body. StuntPlayer adds up air time and asks a StuntsCollection for a random unlocked Stunt,
 * which hands itself to the bike and runs its blend there as a routine. That routine changes just
 * the stunt's blendWeight; RefreshBlendPosion must copy it into the six IKConfiguration parts
 * before their CurrentPosition and CurrentRotation follow. RiderIk and RiderRagdoll work apart
 * from this, moving the rider's transform from the seat joint and from a captured seat pose.
 */
using System.Collections;
using System.Numerics;
using Loom;
using Loom.Tweens;
using Levels.Elements;
using SOCore;
using GameCore.Utils.UserData;

namespace GamePlay.Cars
{
    /// <summary>One target's share of a stunt: an offset from the captured rest pose, blended in by a curve.</summary>
    public class IKConfiguration
    {
        public Vector3 targetPosition;
        public Vector3 targetRotation;
        public Vector3 originalPosition;
        public Vector3 originalRotation;
        public float blendPosition;
        public Curve blendCurve = Curve.Linear(0f, 0f, 1f, 1f);

        /// <summary>
        /// The offset is added to the rest pose, not blended towards as a goal. With a linear
        /// curve, rest Y 1, offset Y 2 and blendPosition 0.5, the result is 1 + 2 * 0.5 = 2.
        /// </summary>
        public Vector3 CurrentPosition => originalPosition + targetPosition * blendCurve.Evaluate(blendPosition);

        public Vector3 CurrentRotation => originalRotation + targetRotation * blendCurve.Evaluate(blendPosition);

        /// <summary>
        /// Must run while the target is in its rest pose; a pose captured in mid-stunt would have
        /// the offset added on top of it again.
        /// </summary>
        public void Init(IkTarget target)
        {
            originalPosition = target.Transform.LocalPosition;
            originalRotation = target.Transform.LocalEulerAngles;
        }

        /// <summary>
        /// Takes over just the captured rest pose. The offsets, the curve and blendPosition stay
        /// this configuration's own.
        /// </summary>
        public void CopyFrom(IKConfiguration other)
        {
            originalPosition = other.originalPosition;
            originalRotation = other.originalRotation;
        }
    }

    /// <summary>
    /// The seat's joint as the rider's solver sees it: where the seat is pulled to and how fast the rider's body turns.
    /// </summary>
    public class IkJoint : Component
    {
        public Vector3 connectedAnchor;
        public Vector3 targetAngularVelocity;
    }

    /// <summary>A target of the rider's solver, with the box its joint may move in.</summary>
    public class IkTarget : Component
    {
        public Vector3 min;
        public Vector3 max;

        private IkJoint? _joint;
        /// <summary>
        /// Tells "not searched yet" from "searched and found none", so a target without a joint is
        /// not searched again on each access. A joint added after the first access goes unnoticed.
        /// </summary>
        private bool _looked;

        public IkJoint? joint
        {
            get
            {
                if (!_looked)
                {
                    _looked = true;
                    _joint = GetComponent<IkJoint>();
                }

                return _joint;
            }
        }

        /// <summary>
        /// Weights act per axis: 0 gives min and 1 gives max. With min.X -0.2, max.X 0.6 and weight
        /// 0.5, X becomes 0.2.
        /// </summary>
        public static Vector3 GetWeightVector(Vector3 min, Vector3 max, Vector3 weights) => new(
            Mathx.Lerp(min.X, max.X, weights.X),
            Mathx.Lerp(min.Y, max.Y, weights.Y),
            Mathx.Lerp(min.Z, max.Z, weights.Z));

        public void ClampJoint(Vector3 position)
        {
            if (joint is { } j)
            {
                // The corners are sorted per axis first, because min may be larger than max on an
                // axis (say 0.3 and -0.3) and Clamp needs them in order.
                j.connectedAnchor = Vector3.Clamp(position, Vector3.Min(min, max), Vector3.Max(min, max));
            }
        }

        public void SetLocalPosWeight(Vector3 weights) => Transform.LocalPosition = GetWeightVector(min, max, weights);

        public void SetJointWeight(Vector3 weights)
        {
            if (joint is { } j)
            {
                j.connectedAnchor = GetWeightVector(min, max, weights);
            }
        }
    }

    /// <summary>
    /// The rider's solver: while enabled, the rider's body (this object) follows the seat joint, leaning with its
    /// target angular velocity, so the shift of the centre of mass and the throttle show on the rider.
    /// </summary>
    public class RiderIk : Component
    {
        public IkJoint? seatJoint;
        public float leanPerUnit = 1f;
        public float followSpeed = 8f;

        private Vector3 _rest;
        private bool _captured;

        protected override void Start()
        {
            // The seat offset in LateUpdate is added to this position, so it has to be read before
            // the solver first moves the body.
            _rest = Transform.LocalPosition;
            _captured = true;
        }

        protected override void LateUpdate()
        {
            if (seatJoint is null || !_captured)
            {
                return;
            }

            // The share of the remaining way covered this frame: at 0.02 s and followSpeed 8 it is
            // 0.16. The clamp stops frames longer than 0.125 s from overshooting the aim.
            var k = Mathx.Clamp01(Time.DeltaTime * followSpeed);
            // Sideways shift is the one part of the anchor passed on; the body keeps its rest
            // height and depth.
            var aim = _rest + new Vector3(seatJoint.connectedAnchor.X, 0f, 0f);
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, aim, k);
            var w = seatJoint.targetAngularVelocity;
            // The joint's Z rate tips the body about X and its Y rate about Z, both negated. With
            // no angular velocity the lean is the identity, so the body eases back upright.
            var lean = Mathx.Euler(-w.Z * leanPerUnit, 0f, -w.Y * leanPerUnit);
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, lean, k);
        }
    }

    /// <summary>The rider thrown off: while enabled the rider lies beside the bike; off again, it is back in the seat.</summary>
    public class RiderRagdoll : Component
    {
        public Transform? rider;
        public Vector3 fallenOffset = new(1.1f, -0.6f, -0.4f);
        public Vector3 fallenEuler = new(0f, 0f, 80f);

        private Vector3 _pos;
        private Quaternion _rot = Quaternion.Identity;
        private bool _inited;

        /// <summary>
        /// Call this with the rider seated and before enabling the component: OnEnable and
        /// OnDisable do nothing until it has run. Later calls return early, so a fallen pose cannot
        /// replace the seat pose.
        /// </summary>
        public void Init()
        {
            if (rider is null || _inited)
            {
                return;
            }

            _inited = true;
            _pos = rider.LocalPosition;
            _rot = rider.LocalRotation;
        }

        protected override void OnEnable()
        {
            if (rider is not null && _inited)
            {
                rider.SetLocalPositionAndRotation(_pos + fallenOffset, Mathx.Euler(fallenEuler));
            }
        }

        protected override void OnDisable()
        {
            if (rider is not null && _inited)
            {
                rider.SetLocalPositionAndRotation(_pos, _rot);
            }
        }
    }

    /// <summary>A rider pose: an offset for each of the six targets, blended in over the stunt's duration.</summary>
    public class Stunt : DataAsset
    {
        public IKConfiguration pelvis = new();
        public IKConfiguration leftFoot = new();
        public IKConfiguration rightFoot = new();
        public IKConfiguration leftHand = new();
        public IKConfiguration rightHand = new();
        public IKConfiguration spine = new();
        public Curve blendCurve = Curve.Linear(0f, 0f, 1f, 1f);
        public GameEvent? onStuntStarted;
        public GameEvent? onStuntFinished;
        public float blendWeight;
        public bool unlockedByDefault = true;

        /// <summary>
        /// True from Play until Blend ends or Reset is called; meanwhile further Play calls are
        /// ignored.
        /// </summary>
        [NonSerializedField] private bool isPlaying;
        [NonSerializedField] private UserDataBool? isUnlocked;
        [NonSerializedField] private string? stateName;

        public bool IsPlaying => isPlaying;

        public float BlendWeight => blendWeight;

        /// <summary>The rider animator's state of this pose: the asset's name.</summary>
        public string StateName => stateName ??= this.AssetName();

        public bool IsUnlocked
        {
            get => unlockedByDefault || Unlocked.Value;
            // Writes the stored flag. A stunt with unlockedByDefault still reads as unlocked after
            // false is set, since the getter checks that field first.
            set => Unlocked.Value = value;
        }

        /// <summary>
        /// The asset's name is part of the storage key, so renaming the asset makes it read a
        /// different flag.
        /// </summary>
        private UserDataBool Unlocked => isUnlocked ??= new UserDataBool(this.AssetName() + "_isUnlocked", false);

        public void Play(float duration)
        {
            if (isPlaying || !IsUnlocked)
            {
                return;
            }

            // Checked before any state changes, so a missing bike leaves the stunt free to be
            // played later.
            var bike = PlayerMotorcycle.Instance;
            if (bike is null)
            {
                EngineLog.Warning($"Stunt {this.AssetName()}: no motorcycle to play on.");
                return;
            }

            onStuntStarted?.Raise();
            blendWeight = 0f;
            isPlaying = true;
            bike.InitStunt(this);
            // The bike hosts the routine because a data asset is no scene component. The weight is
            // zeroed before InitStunt, so the bike receives the stunt at the start of its blend.
            bike.StartRoutine(Blend(duration));
        }

        /// <summary>
        /// Call it once Blend has ended, as StuntPlayer does: the routine is not stopped here and
        /// would write blendWeight again. The parts are refreshed before the event is raised, so
        /// listeners find them at 0.
        /// </summary>
        public void Reset()
        {
            blendWeight = 0f;
            isPlaying = false;
            RefreshBlendPosion();
            onStuntFinished?.Raise();
        }

        // Written out, not walked through an iterator: it runs every physics step of a stunt.
        public void RefreshBlendPosion()
        {
            pelvis.blendPosition = blendWeight;
            leftFoot.blendPosition = blendWeight;
            rightFoot.blendPosition = blendWeight;
            leftHand.blendPosition = blendWeight;
            rightHand.blendPosition = blendWeight;
            spine.blendPosition = blendWeight;
        }

        public void CopyFrom(Stunt other)
        {
            pelvis.CopyFrom(other.pelvis);
            leftFoot.CopyFrom(other.leftFoot);
            rightFoot.CopyFrom(other.rightFoot);
            leftHand.CopyFrom(other.leftHand);
            rightHand.CopyFrom(other.rightHand);
            spine.CopyFrom(other.spine);
        }

        private IEnumerator Blend(float duration)
        {
            var t = 0f;
            var ratio = duration > 0f ? 1f / duration : 0f;
            while (t < duration)
            {
                yield return null;
                t += Time.DeltaTime;
                // With duration 0.6 and t 0.3 the curve is read at 0.5. The last frame may pass
                // the end, for example t 0.63 reads at 1.05. The final weight is kept, which holds
                // the pose until Reset.
                blendWeight = blendCurve.Evaluate(t * ratio);
            }

            isPlaying = false;
        }
    }

    /// <summary>The stunts a jump may show.</summary>
    public class StuntsCollection : DataAsset
    {
        public List<Stunt> collection = new();

        /// <summary>
        /// Scratch list, rebuilt by each GetRandom call; its contents are just the stunts that were
        /// unlocked at the last draw.
        /// </summary>
        [NonSerializedField] public List<Stunt> unlocked = new();

        public Stunt? GetRandom()
        {
            unlocked.Clear();
            for (var i = collection.Count - 1; i >= 0; i--)
            {
                if (collection[i] is { } s && s.IsUnlocked)
                {
                    unlocked.Add(s);
                }
            }

            // Next(0) returns 0, so without this check the lookup below would index an empty list
            // and throw.
            if (unlocked.Count == 0)
            {
                return null;
            }

            return unlocked[Random.Shared.Next(unlocked.Count)];
        }

        public void PlayRandom(float duration)
        {
            var stunt = GetRandom();
            if (stunt is null)
            {
                EngineLog.Warning($"StuntsCollection {this.AssetName()}: no stunt is unlocked; the jump plays none.");
                return;
            }

            stunt.Play(duration);
        }
    }

    /// <summary>
    /// Plays a stunt of a collection when the motorcycle has been in the air for a while, so jumps show the rider's
    /// poses; the pose is blended out again when it lands.
    /// </summary>
    public class StuntPlayer : Component
    {
        public StuntsCollection? stunts;
        public Stunt? idle;
        public float airTimeToStunt = 0.35f;
        public float stuntDuration = 0.6f;

        private PlayerMotorcycle? _bike;
        private float _air;
        private bool _played;

        protected override void Start() => _bike = GetComponent<PlayerMotorcycle>();

        protected override void Update()
        {
            // While the bike is connected or fallen the air time is neither counted nor cleared;
            // it goes on from the same value afterwards.
            if (_bike is null || stunts is null || _bike.IsConnected || _bike.FallOff)
            {
                return;
            }

            if (_bike.IsGrounded)
            {
                if (_played && _bike.activeStunt is { } current && !ReferenceEquals(current, idle) && !current.IsPlaying)
                {
                    // Reset comes first so that the bike applies the pose at weight 0; the idle
                    // stunt takes over after that.
                    current.Reset();
                    _bike.ApplyStuntPose();
                    if (idle is not null)
                    {
                        _bike.InitStunt(idle);
                    }
                }

                _air = 0f;
                _played = false;
                return;
            }

            _air += Time.DeltaTime;
            if (!_played && _air >= airTimeToStunt)
            {
                // Set even if PlayRandom finds nothing to play, so a jump makes one attempt and
                // does not log its warning each frame. At 0.02 s per frame and the default 0.35 s,
                // that happens on the 18th airborne frame.
                _played = true;
                stunts.PlayRandom(stuntDuration);
            }
        }
    }
}

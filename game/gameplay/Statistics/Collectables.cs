/*
 * Provides the pick-ups of a run and the strips that set its coin multiplier. A Collectable reacts
 * once to the player's car, raises its event and then calls a hook, which the currency version
 * uses to raise a balance. BonusContent builds its strips in Awake, placing each one before
 * calling its Setup, and then adds them to the level. A strip passes its multiplier to
 * LevelStatistics when the car enters it. Both kinds stay used up until a reset re-arms them.
 */
using System.Globalization;
using System.Numerics;
using GameCore.Sounds;
using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.Economy;
using GamePlay.Levels;
using Levels;
using Levels.Elements;
using Loom;
using Loom.Tweens;

namespace GamePlay.Statistics
{
    /// <summary>A pick-up on the course: the player's vehicle takes it once per run, in any state.</summary>
    public class Collectable : Component, IElement
    {
        public SceneEvent OnRestarted = new();
        public SceneEvent OnPickedUp = new();
        public bool wasTriggered;

        public void InitElement(LevelBase level)
        {
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        /// <summary>
        /// Re-arms the pick-up and raises OnRestarted, where listeners can undo what they did on
        /// OnPickedUp.
        /// </summary>
        public void ResetElement()
        {
            wasTriggered = false;
            OnRestarted.Invoke();
        }

        public void UpdateTime(float time)
        {
        }

        protected virtual void InternalTrigger()
        {
        }

        protected override void OnTriggerEnter(Collider other)
        {
            // Colliders that do not belong to the player's car are ignored, and so are further
            // colliders of the car once the first has taken the item.
            if (wasTriggered || CarTrigger.PlayerCarOf(other) is null)
            {
                return;
            }

            // Set before the event is raised, so a contact reported while listeners run cannot
            // take the item a second time.
            wasTriggered = true;
            OnPickedUp.Invoke();
            InternalTrigger();
        }
    }

    /// <summary>A coin on the course: adds its amount to a balance (the run's coins) and chimes.</summary>
    public class CurrencyCollectable : Collectable
    {
        /// <summary>
        /// Selects which balance is raised, so the same component can pay into another currency.
        /// </summary>
        public CurrencyType type = CurrencyType.LEVEL_COINS;
        public int amount = 1;
        public string collectedSound = "coin";

        protected override void InternalTrigger()
        {
            Currency.GetCurrency(type).Amount += amount;
            SoundsController.Instance?.Play(collectedSound, 0f, 1f, Vector3.Zero);
        }
    }

    /// <summary>
    /// Generates the multiplier strips between its first and last child, coloured along its gradient; the strip
    /// reached last sets the coin multiplier.
    /// </summary>
    public class BonusContent : Component
    {
        public const string StripTemplatePath = "Templates/BonusTrigger";

        public float maxBonus = 2f;
        public float gap = 0.1f;
        public Gradient gradient = new();

        private readonly List<BonusMultiplierTrigger> _strips = new();

        internal IReadOnlyList<BonusMultiplierTrigger> Strips => _strips;

        protected override void Awake()
        {
            Generate();
            var level = LevelBase.instance;
            foreach (var strip in _strips)
            {
                // The strips are made at run time, so they are handed to the level here; without a
                // level they exist but are not added.
                level?.AddElement(strip.SceneObject);
            }
        }

        internal void Generate()
        {
            var t = Transform;
            // Written as a negated comparison so that a gap that is not a number is refused along
            // with zero and negative ones.
            if (t.ChildCount < 2 || !(gap > 0f))
            {
                EngineLog.Error($"BonusContent '{Name}': needs a start and an end child and a gap above 0; no strips.");
                return;
            }

            // Both ends are read before strips are created under the same parent, because the last
            // child would then be a strip.
            var zStart = t.GetChild(0).LocalPosition.Z;
            var zEnd = t.GetChild(t.ChildCount - 1).LocalPosition.Z;
            // Number of strips as a fraction. A maxBonus of 2 with a gap of 0.1 gives 10; a
            // maxBonus of 1 or less gives no strips and no error.
            var n = (maxBonus - 1f) / gap;
            if (!(n > 0f) || !float.IsFinite(n))
            {
                return;
            }

            // A fraction of one strip still gets one strip, so the width is never a division by zero.
            var c = Math.Max(1, (int)MathF.Round(n, MidpointRounding.ToEven));
            var width = (zEnd - zStart) / c;
            var template = Resources.LoadTemplate(StripTemplatePath);
            if (template is null)
            {
                EngineLog.Error($"BonusContent '{Name}': the strip template \"{StripTemplatePath}\" is missing; no strips.");
                return;
            }

            for (var k = 0; k < n; k++)
            {
                var strip = template.Instantiate<BonusMultiplierTrigger>(t);
                if (strip is null)
                {
                    EngineLog.Error($"BonusContent '{Name}': \"{StripTemplatePath}\" has no BonusMultiplierTrigger.");
                    return;
                }

                var st = strip.Transform;
                st.SetLocalPositionAndRotation(new Vector3(0f, 0f, zStart + k * width), Quaternion.Identity);
                // Runs from 0 for the first strip to just short of 1; with 10 strips the last is
                // coloured at 0.9.
                var colour = gradient.Evaluate(k / n);
                // Drops the strip onto the path from 5 units above, down to 5 below. On a miss it
                // keeps its place on the straight line between the two ends.
                if (Loom.Physics.Raycast(st.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerConfig.PathMask))
                {
                    st.Position = hit.Point;
                }

                // Must follow the placing above, since Setup shapes the strip's mesh to the ground
                // at its current position. Values start at 1.1 whatever the gap is; with 10 strips
                // of 0.1 the last is 2.0.
                strip.Setup(1.1f + k * gap, width, colour);
                _strips.Add(strip);
            }
        }
    }

    /// <summary>One multiplier strip of a bonus run.</summary>
    public class BonusMultiplierTrigger : CarTrigger
    {
        public TextMesh? multiplierText;
        public float multiplier;
        public SceneObject? trigger;
        public List<ParticleSystem> triggerParticles = new();
        public ParticleSystem? quadParticles;
        public MeshRenderer? renderer;
        public bool wasTriggered;

        private Sequence sequence;

        // The volume sits on its own child so that the strip's width can stretch it; its contacts come here.
        public override void InitElement(LevelBase level)
        {
            // A trigger on this very object needs no relay, and the check for an existing one
            // keeps a repeated init from delivering contacts twice.
            if (trigger is not null && !ReferenceEquals(trigger, SceneObject) && trigger.GetComponent<CarTriggerRelay>() is null)
            {
                trigger.AddComponent<CarTriggerRelay>().owner = this;
            }
        }

        public void Setup(float value, float width, Color colour)
        {
            multiplier = value;
            if (multiplierText is not null)
            {
                // 1.1 + 8 x 0.1 is 1.9000001 in single precision; the label shows what the player reads as the step.
                multiplierText.Text = "x " + MathF.Round(value, 2).ToString(CultureInfo.InvariantCulture);
                var tp = multiplierText.Transform.LocalPosition;
                // Puts the label in the middle of the strip, which extends from its own origin
                // along Z by width.
                multiplierText.Transform.LocalPosition = new Vector3(tp.X, tp.Y, width * 0.5f);
            }

            if (trigger is not null)
            {
                var s = trigger.Transform.LocalScale;
                // Sets the depth scale to the width itself, so the volume has to be one unit deep
                // at a scale of 1 to fill the strip.
                trigger.Transform.LocalScale = new Vector3(s.X, s.Y, width);
            }

            if (renderer is not null)
            {
                renderer.InstanceMaterial.Color = colour;
                renderer.Enabled = true;
                LayOnGround(renderer);
            }

            sequence.Kill();
        }

        private void LayOnGround(MeshRenderer strip)
        {
            var filter = strip.GetComponent<MeshFilter>();
            var source = filter?.Mesh;
            if (filter is null || source is null)
            {
                return;
            }

            // Works on a copy, because the source mesh may be shared between strips and each one
            // lies on different ground.
            var mesh = new Mesh(source.Name + " (laid)")
            {
                Vertices = (Vector3[])source.Vertices.Clone(),
                Normals = (Vector3[])source.Normals.Clone(),
                Uv = (Vector2[])source.Uv.Clone(),
                Triangles = (int[])source.Triangles.Clone(),
            };
            var vertices = mesh.Vertices;
            var t = strip.Transform;
            var mask = LayerConfig.GroundMask;
            for (var i = 0; i < vertices.Length; i++)
            {
                var world = t.TransformPoint(vertices[i]);
                // Looks from 10 units above each vertex to 2 below it; a vertex without ground in
                // that range stays where it was.
                if (Loom.Physics.Raycast(world + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 12f, mask))
                {
                    // Raised 0.2 above the ground so that the strip does not lie in the same plane
                    // as the surface.
                    vertices[i] = t.InverseTransformPoint(hit.Point + new Vector3(0f, 0.2f, 0f));
                }
            }

            mesh.Vertices = vertices;
            // The vertices have moved, so the copied mesh needs bounds that enclose their new
            // places.
            mesh.RecalculateBounds();
            filter.Mesh = mesh;
            if (quadParticles is not null)
            {
                // Lets the particles use the laid shape too, so they match the visible strip.
                quadParticles.ShapeMesh = mesh;
            }
        }

        protected override void InternalTriggerEnter(PlayerCar playerCar, Collider other)
        {
            if (wasTriggered)
            {
                return;
            }

            foreach (var p in triggerParticles)
            {
                p?.Play();
            }

            if (multiplierText is not null)
            {
                var text = multiplierText;
                var clear = new Color(text.Color.R, text.Color.G, text.Color.B, 0f);
                sequence.Kill();
                // Growing and fading run together for one second. Only the alpha goes to 0, so the
                // reset can restore the label from its current colour.
                sequence = Tween.Sequence()
                    .Append(text.Transform.TweenScale(new Vector3(1.5f), 1f))
                    .Join(Tween.To(() => text.Color, c => text.Color = c, clear, 1f));
            }

            if (renderer is not null)
            {
                renderer.Enabled = false;
            }

            wasTriggered = true;
            // Overwrites the multiplier without comparing, so driving back into an unused lower
            // strip lowers it.
            LevelStatistics.SetCoinsMultiplier(multiplier);
        }

        protected override void InternalReseted()
        {
            wasTriggered = false;
            // Stopped before the label is restored, as a running sequence would go on writing its
            // scale and colour afterwards.
            sequence.Kill();
            if (renderer is not null)
            {
                renderer.Enabled = true;
            }

            if (multiplierText is not null)
            {
                var c = multiplierText.Color;
                multiplierText.Color = new Color(c.R, c.G, c.B, 1f);
                // Returns to a scale of one, not to a stored value, so the label has to be
                // authored at that scale.
                multiplierText.Transform.LocalScale = Vector3.One;
            }
        }

        /// <summary>
        /// Ends the animation with the strip, so that it does not go on writing to a label that is
        /// gone.
        /// </summary>
        protected override void OnDestroy() => sequence.Kill();
    }
}

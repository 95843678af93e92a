/*
 * Represents one strip that sets the run's coin multiplier when the car crosses it. BonusContent
 * places the strip and calls Setup, which labels it, sizes its trigger volume and moulds a copy of
 * its mesh to the ground. The first car contact plays the effects, hides the strip and passes the
 * multiplier to LevelStatistics; wasTriggered blocks further contacts until InternalReseted
 * restores the look.
 */
using System.Globalization;
using System.Numerics;
using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.Levels;
using Levels;
using Loom;
using Loom.Tweens;

namespace GamePlay.Statistics
{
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

        /// <summary>
        /// The label's grow and fade animation; it is killed before a restart, a reset or
        /// destruction so that it cannot go on writing to the label.
        /// </summary>
        private Sequence sequence;

        // The volume sits on its own child so that the strip's width can stretch it; its contacts come here.
        public override void InitElement(LevelBase level)
        {
            // No relay is needed when the volume is this very object. The check for an existing
            // relay keeps a repeated call from adding a second one.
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
                // The strip starts at its own origin and runs along Z, so half the width centres
                // the label: width 4 puts it at 2.
                multiplierText.Transform.LocalPosition = new Vector3(tp.X, tp.Y, width * 0.5f);
            }

            if (trigger is not null)
            {
                var s = trigger.Transform.LocalScale;
                trigger.Transform.LocalScale = new Vector3(s.X, s.Y, width);
            }

            if (renderer is not null)
            {
                renderer.InstanceMaterial.Color = colour;
                renderer.Enabled = true;
                // Runs last because it turns vertices into world positions, which depend on the
                // transforms as they stand now.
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

            // The vertices are moved in a copy, so the source mesh and anything else drawn with it
            // keep their shape.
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
                // The ray starts 10 above the vertex and is 12 long, so it finds ground down to 2
                // below it. A hit lifts the vertex to 0.2 above the ground so the strip does not
                // sink into it; a miss leaves it where it was.
                if (Loom.Physics.Raycast(world + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 12f, mask))
                {
                    vertices[i] = t.InverseTransformPoint(hit.Point + new Vector3(0f, 0.2f, 0f));
                }
            }

            mesh.Vertices = vertices;
            // Bounds must follow the moved vertices, or the strip could be culled while in view.
            mesh.RecalculateBounds();
            filter.Mesh = mesh;
            if (quadParticles is not null)
            {
                // The particles take the same moulded mesh, so they are emitted along the ground
                // shape too.
                quadParticles.ShapeMesh = mesh;
            }
        }

        protected override void InternalTriggerEnter(PlayerCar playerCar, Collider other)
        {
            // One crossing can report several contacts; the first one counts.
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
                // Same colour with alpha 0, so the label fades without changing hue while it grows
                // to 1.5 in the same second.
                var clear = new Color(text.Color.R, text.Color.G, text.Color.B, 0f);
                sequence.Kill();
                sequence = Tween.Sequence()
                    .Append(text.Transform.TweenScale(new Vector3(1.5f), 1f))
                    .Join(text.TweenColor(clear, 1f));
            }

            if (renderer is not null)
            {
                renderer.Enabled = false;
            }

            wasTriggered = true;
            // Replaces the earlier value instead of adding to it: crossing 1.3 and then 1.4 leaves
            // 1.4.
            LevelStatistics.SetCoinsMultiplier(multiplier);
        }

        protected override void InternalReseted()
        {
            wasTriggered = false;
            // Killed before the label is restored, or a running fade would overwrite the colour
            // and scale set below.
            sequence.Kill();
            if (renderer is not null)
            {
                renderer.Enabled = true;
            }

            if (multiplierText is not null)
            {
                var c = multiplierText.Color;
                multiplierText.Color = new Color(c.R, c.G, c.B, 1f);
                multiplierText.Transform.LocalScale = Vector3.One;
            }
        }

        protected override void OnDestroy() => sequence.Kill();
    }
}

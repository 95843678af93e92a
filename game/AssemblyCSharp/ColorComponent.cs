/*
 * Pushes one colour into the StartColor of the listed particle systems, once on Start and again
 * whenever the Color property receives a different value.
 */
using Loom;

namespace AssemblyCSharp
{
    /// <summary>Recolours every particle system it lists when its colour changes.</summary>
    public class ColorComponent : Component
    {
        public List<ParticleSystem> particles = new();
        public Color defaultColor = Color.White;

        public Color Color
        {
            get => defaultColor;
            set
            {
                // Setting the same colour again writes nothing, so systems added to the list later
                // wait for a real change.
                if (value == defaultColor)
                {
                    return;
                }

                defaultColor = value;
                Apply();
            }
        }

        protected override void Start() => Apply();

        private void Apply()
        {
            foreach (var system in particles)
            {
                if (system != null)
                {
                    system.StartColor = defaultColor;
                }
            }
        }
    }
}

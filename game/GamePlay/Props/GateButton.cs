/*
 * Pulses its colour from Awake until the first collider on the Car layer enters, then turns solid
 * green, stops its particles and opens the linked doors. The press is one-way: nothing here clears
 * _activated.
 */
using GamePlay.Cameras;
using Loom;
using Loom.Tweens;

namespace GamePlay.Props
{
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
            // Read before the tween begins to change the material's colour.
            _orgColor = mat.Color;
            // Loops without end, so it runs until the press or OnDestroy kills it.
            t = mat.TweenColor(_animColor, _animDuration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (_activated || other.SceneObject.Layer != LayerNames.Car)
            {
                return;
            }

            // Set before the gate is opened, so the vehicle's other colliders, entering later,
            // cannot open it again.
            _activated = true;
            // Killed before the colour is set; a running pulse would overwrite the green.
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
}

using Loom;

namespace GameCore.Utils
{
    /// <summary>Sets the shadow flags of every active renderer under its object once, when created.</summary>
    public class MeshRendererSettingsOverride : Component
    {
        public ShadowCastingMode ShadowCastingMode = ShadowCastingMode.On;
        public bool ReceiveShadows = true;

        /// <summary>The engine batches meshes that share a material on its own, so there is nothing more to do for it.</summary>
        public bool IsStaticBatchRoot;

        protected override void Awake()
        {
            foreach (var renderer in GetComponentsInChildren<Renderer>())
            {
                renderer.ShadowCastingMode = ShadowCastingMode;
                renderer.ReceiveShadows = ReceiveShadows;
            }
        }
    }
}

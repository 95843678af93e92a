/*
 * Switches objects on and off by moving their whole hierarchy to another layer, leaving their
 * active state alone.
 */
using Loom;

namespace Utils.SceneObjects
{
    public static class SceneObjectUtils
    {
        public static readonly int EnableLayer = 0;
        public static readonly int EnableUILayer = 5;
        public static readonly int DisableLayer = 12;

        /// <summary>Sets the layer on the hierarchy; objects carrying a component of <paramref name="type"/> keep theirs.</summary>
        public static void SetLayerRecursively(SceneObject? obj, int newLayer, Type? type = null)
        {
            if (obj is null || obj.IsDestroyed)
            {
                return;
            }

            if (type is null || obj.GetComponent(type) is null)
            {
                obj.Layer = newLayer;
            }

            // Children are visited even when this object kept its layer; the array is a snapshot,
            // unaffected by changes to the hierarchy during the walk.
            foreach (var child in obj.Transform.Children.ToArray())
            {
                SetLayerRecursively(child.SceneObject, newLayer, type);
            }
        }

        /// <summary>
        /// Disabling gives layer 12 whatever UI says; enabling gives 5 with UI and 0 without.
        /// </summary>
        public static void EnableObjectByLayer(SceneObject? obj, bool enable, bool UI) =>
            SetLayerRecursively(obj, enable ? (UI ? EnableUILayer : EnableLayer) : DisableLayer);
    }
}

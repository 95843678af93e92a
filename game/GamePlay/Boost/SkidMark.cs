/*
 * Clears its trail both when it leaves the pool and when it returns, so the points of one use do
 * not show in the next.
 */
using Loom;
using Utils;

namespace GamePlay.Boost
{
    /// <summary>A pooled skid trail.</summary>
    public class SkidMark : SceneObjectPoolItem
    {
        public TrailRenderer? trail;

        public override void Init(ReturningToPool onReturned)
        {
            base.Init(onReturned);
            // Searches the children, inactive ones included, only when no trail is assigned.
            trail ??= GetComponentInChildren<TrailRenderer>(true);
        }

        public override void OnGetFromPool()
        {
            base.OnGetFromPool();
            trail?.Clear();
        }

        public override void ReturnObjectToPool(bool resetTransform)
        {
            base.ReturnObjectToPool(resetTransform);
            trail?.Clear();
        }
    }
}

/*
 * Lays a skid trail and plays dust while a wheel is on the ground and isBurningGum is set. Update
 * tests both conditions: the first frame that passes takes a mark from SkidMarksPool, later frames
 * move that same mark under the wheel, and a frame that fails stops the dust and lets go of the
 * mark. A released mark is not handed back here, so it stays on the road until the pool is
 * cleared.
 */
using Loom;

namespace GamePlay.Boost
{
    /// <summary>The skid mark and dust of a wheel while it burns rubber on the ground.</summary>
    public class PlayerMotorcycleWheel : Component
    {
        public bool isBurningGum;
        public bool ommitIsGrounded;
        public WheelCollider? wheelCollider;
        public SkidMark? skidMark;
        public Transform? skidMarkHolder;
        public bool hasSkidMark;
        public ParticleSystem? dust;

        protected override void Awake() => skidMarkHolder = dust?.Transform;

        public void Restore()
        {
            isBurningGum = false;
            dust?.Stop(true);
            // The reference goes before the pool is cleared, so Update cannot go on moving a mark
            // the pool has taken back.
            skidMark = null;
            hasSkidMark = false;
            SkidMarksPool.Instance?.Restore();
        }

        protected override void Update()
        {
            // A missing collider counts as off the ground, unless ommitIsGrounded skips the
            // contact test.
            var grounded = ommitIsGrounded || (wheelCollider?.IsGrounded ?? false);
            if (grounded && isBurningGum)
            {
                if (!hasSkidMark)
                {
                    skidMark = SkidMarksPool.Instance?.pool.GetItem();
                    // Stays false when there is no pool, so the next frame asks again.
                    hasSkidMark = skidMark is not null;
                }

                if (dust is not null && !dust.IsPlaying)
                {
                    dust.Play();
                }

                if (skidMark is not null && skidMarkHolder is not null)
                {
                    // The mark lies on the road under the wheel, not at the emitter's height.
                    var at = skidMarkHolder.Position;
                    if (wheelCollider is not null && wheelCollider.GetGroundHit(out var hit))
                    {
                        at = hit.Point + hit.Normal * 0.03f;
                    }

                    skidMark.Transform.SetPositionAndRotation(at, skidMarkHolder.Rotation);
                }
            }
            else
            {
                if (dust is not null && dust.IsPlaying)
                {
                    dust.Stop();
                }

                skidMark = null;
                hasSkidMark = false;
            }
        }
    }
}

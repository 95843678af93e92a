using System.Numerics;
using Loom;
using Loom.UI;

namespace DefaultNamespace
{
    /// <summary>A fill that shows how far a target has come from the start towards the end.</summary>
    public class FillProgress : Component
    {
        public Image? img;
        public Transform? start;
        public Transform? end;
        public Transform? target;

        protected override void Update()
        {
            if (img is null || start is null || end is null || target is null)
            {
                return;
            }

            var total = Vector3.Distance(start.Position, end.Position);
            img.fillAmount = total > 1e-6f ? 1f - Vector3.Distance(target.Position, end.Position) / total : 1f;
        }
    }
}

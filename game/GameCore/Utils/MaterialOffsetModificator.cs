using System.Numerics;
using Loom;

namespace GameCore.Utils
{
    /// <summary>Moves a material's texture every frame, keeping the offset within one repeat.</summary>
    public class MaterialOffsetModificator : Component
    {
        public Vector2 speed;
        public Material? mat;

        protected override void Update()
        {
            if (mat is null)
            {
                return;
            }

            var offset = mat.MainTextureOffset + speed * Time.DeltaTime;
            mat.MainTextureOffset = new Vector2(offset.X % 1f, offset.Y % 1f);
        }
    }
}

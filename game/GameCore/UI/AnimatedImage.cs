/*
 * Shows one cell of a sprite sheet at a time by scaling the texture to a single cell and moving
 * its offset. Awake sets the scale once; each Update first wraps the frame position, then writes
 * the offset, then advances the timer. The material is created on first access and kept, so the
 * offset changes stay on this image.
 */
using System.Numerics;
using Loom;
using Loom.UI;

namespace GameCore.UI
{
    /// <summary>A sprite-sheet animation: the image's own copy of its material steps through the sheet's cells.</summary>
    public sealed class AnimatedImage : Component
    {
        public Vector2 sheetSize = new(1f, 1f);
        public Vector2 currentFrame;
        public float speed = 1f;
        public float timeCounter;

        [NonSerializedField] private Image? _image;
        [NonSerializedField] private Material? _mat;

        public Image? Image => _image ??= GetComponent<Image>();

        public Material? Material
        {
            get
            {
                if (_mat is null && Image is { } image)
                {
                    // Copying keeps the scale and offset from showing on other images that use the
                    // same material.
                    _mat = image.Material is { } shared ? new Material(shared) : new Material { Lit = false, Transparent = true };
                    // The sprite's texture is only a fallback for a material that has none.
                    _mat.MainTexture ??= image.sprite?.Texture;
                    image.Material = _mat;
                }

                return _mat;
            }
        }

        protected override void Awake()
        {
            if (Material is { } m)
            {
                m.MainTextureScale = new Vector2(1f / Columns, 1f / Rows);
            }
        }

        // A sheet authored with no columns or rows still has one cell, so the scale and offset stay finite.
        private float Columns => sheetSize.X >= 1f ? sheetSize.X : 1f;

        private float Rows => sheetSize.Y >= 1f ? sheetSize.Y : 1f;

        protected override void Update()
        {
            // X counts up through the columns and Y counts down through the rows. On a 4 by 2
            // sheet X runs 0 to 3 at Y 0, then 0 to 3 at Y -1; the next step reaches Y -2 and
            // returns to (0, 0). Frame (3, -1) gives the offset (0.75, -0.5).
            if (currentFrame.X >= Columns)
            {
                currentFrame.X = 0f;
                currentFrame.Y -= 1f;
            }

            if (currentFrame.Y <= -Rows)
            {
                currentFrame = Vector2.Zero;
            }

            if (Material is { } m)
            {
                m.MainTextureOffset = new Vector2(currentFrame.X / Columns, currentFrame.Y / Rows);
            }

            // With speed 10 a cell lasts about 0.1 s. An update advances by one cell at most, and
            // the wrap checks at the top of the next update run before the new frame reaches the
            // offset.
            timeCounter += Time.DeltaTime * speed;
            if (timeCounter >= 1f)
            {
                timeCounter = 0f;
                currentFrame.X += 1f;
            }
        }
    }
}

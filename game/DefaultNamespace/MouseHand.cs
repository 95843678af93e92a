using System.Numerics;
using GamePlay.Cameras;
using Loom;
using Loom.UI;

namespace DefaultNamespace
{
    /// <summary>A hand image that follows the pointer while it is held.</summary>
    public class MouseHand : Component
    {
        public Image? image;
        public Vector3 startPos;

        protected override void Awake()
        {
            if (image is null)
            {
                return;
            }

            startPos = image.Transform.Position;
            image.raycastTarget = false;
        }

        protected override void Update()
        {
            if (image is null)
            {
                return;
            }

            if (Input.PointerPressed)
            {
                image.SceneObject.SetActive(true);
                Move();
            }
            else if (Input.PointerReleased)
            {
                image.SceneObject.SetActive(false);
            }
            else if (Input.PointerHeld)
            {
                Move();
            }
        }

        private void Move()
        {
            // Through the holder's lookup: the authored field is left unset where the holder sits on its camera.
            var cam = CameraGUI.Instance?.CameraGui;
            if (cam is null || image is null)
            {
                return;
            }

            var depth = cam.WorldToScreenPoint(startPos).Z;
            var p = Input.PointerPosition;
            image.Transform.Position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
        }
    }
}

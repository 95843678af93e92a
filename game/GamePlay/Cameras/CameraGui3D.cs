/*
 * Registers itself in Awake as the holder of the 3D interface camera and, when none is assigned,
 * looks for that camera on its own object and then in its children. Until then Instance searches
 * the scene, and logs an error if it finds no holder.
 */
using Loom;

namespace GamePlay.Cameras
{
    /// <summary>The holder of the camera that draws the 3D interface layer, an animated panel of its own.</summary>
    public class CameraGui3D : GameCore.UI.UiAnimation
    {
        private static CameraGui3D? _instance;

        public Camera? cameraGui3D;

        public static CameraGui3D? Instance
        {
            get
            {
                if (_instance == null)
                {
                    // A holder found before its Awake has run may still have no camera.
                    _instance = FindFirst<CameraGui3D>();
                    if (_instance is null)
                    {
                        EngineLog.Error("CameraGui3D not found!");
                    }
                }

                return _instance == null ? null : _instance;
            }
        }

        protected override void Awake()
        {
            base.Awake();
            _instance = this;
            cameraGui3D ??= GetComponent<Camera>() ?? GetComponentInChildren<Camera>(includeInactive: true);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // A holder that a later one has replaced leaves the newer registration alone.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }
    }
}

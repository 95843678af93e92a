/*
 * Gives other code one place to reach the interface camera and the main canvas. Awake registers
 * the holder and then raises CameraInitialized; before that, Instance falls back on a scene
 * search. The camera itself is looked up on first use.
 */
using Loom;
using Loom.UI;

namespace GamePlay.Cameras
{
    /// <summary>The holder of the interface camera and the main canvas.</summary>
    public class CameraGUI : Component
    {
        private static CameraGUI? _instance;

        public Camera? cameraGUI;
        public Canvas? mainCanvas;

        /// <summary>
        /// Limits the camera search to one try: after a miss CameraGui returns null without
        /// searching again, unless cameraGUI is assigned later.
        /// </summary>
        private bool _looked;

        public static event Action? CameraInitialized;

        public static CameraGUI? Instance
        {
            get
            {
                if (_instance == null)
                {
                    _instance = FindFirst<CameraGUI>();
                    if (_instance is null)
                    {
                        EngineLog.Error("CameraGUI not found!");
                    }
                }

                return _instance == null ? null : _instance;
            }
        }

        public Camera? CameraGui
        {
            get
            {
                if (!_looked && cameraGUI is null)
                {
                    _looked = true;
                    cameraGUI = GetComponent<Camera>() ?? GetComponentInChildren<Camera>(includeInactive: true);
                }

                return cameraGUI;
            }
        }

        public Canvas? MainCanvas => mainCanvas;

        /// <summary>The authored main canvas when a holder has one, else the first root canvas; never reports.</summary>
        internal static Canvas? FindMainCanvas()
        {
            // Unlike Instance, this does not store the holder it finds.
            var holder = _instance ?? FindFirst<CameraGUI>();
            return holder?.mainCanvas ?? FindFirst<Canvas>();
        }

        protected override void Awake()
        {
            _instance = this;
            // Raised after the registration, so handlers can already use Instance.
            CameraInitialized?.Invoke();
        }

        protected override void OnDestroy()
        {
            // Only the registered holder clears the field, so a newer one keeps its place.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }
    }
}

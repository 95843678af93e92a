/*
 * Holds the gameplay camera, the holders of the interface cameras, and components that react to
 * game state or to drawing. GamePlayCamera, CameraGUI and CameraGui3D each cache a static
 * instance, set by their own start-up callback or by a search on first access, and clear it on
 * destruction only if it is still theirs. ScreenPos takes its canvas size from CameraGUI, while
 * PlayAnimcation sets up a move that Update carries out. CameraRenderSettings swaps the global
 * render settings before its camera draws and puts them back afterwards. LayerConfig supplies
 * layer masks, with zero masks when its asset is missing.
 */
using System.Numerics;
using Loom;
using Loom.UI;

namespace GamePlay.Cameras
{
    /// <summary>The physics layers the gameplay probes against, authored as "Configs/LayerConfig".</summary>
    public sealed class LayerConfig : DataAsset
    {
        public const string ResourcePathName = "Configs/LayerConfig";

        private static LayerConfig? _instance;
        private static bool _reported;

        public LayerMask pathLayer;
        /// <summary>
        /// A layer number, whereas pathLayer is a bit mask; the two are authored separately, so
        /// change them together. The same goes for the ground pair.
        /// </summary>
        public int pathIndex;
        public LayerMask groundLayer;
        public int groundIndex;
        public LayerMask worldObjectsLayer;

        /// <summary>Loaded on first use and kept; none (reported once) when the asset is missing.</summary>
        public static LayerConfig? Instance
        {
            get
            {
                // While the asset is missing, each access tries to load it again; _reported only
                // keeps the error from repeating.
                if (_instance is null)
                {
                    _instance = Resources.Load<LayerConfig>(ResourcePathName);
                    if (_instance is null && !_reported)
                    {
                        _reported = true;
                        EngineLog.Error($"LayerConfig: no configuration at \"{ResourcePathName}\"; probes that need a layer mask hit nothing.");
                    }
                }

                return _instance;
            }
        }

        public LayerMask PathLayer => pathLayer;
        public int PathLayerIndex => pathIndex;
        public LayerMask GroundLayer => groundLayer;
        public int GroundLayerIndex => groundIndex;
        public LayerMask WorldObjectsLayer => worldObjectsLayer;

        /// <summary>Masks for callers that must not fail when the asset is missing.</summary>
        internal static int PathMask => Instance?.pathLayer.Value ?? 0;
        internal static int GroundMask => Instance?.groundLayer.Value ?? 0;
        internal static int WorldObjectsMask => Instance?.worldObjectsLayer.Value ?? 0;
    }

    /// <summary>
    /// The factor follows half a cosine wave: t 0.25 gives about 0.146, 0.5 gives 0.5 and 1 gives
    /// 1. Beyond 1 it falls again, so t 1.1 gives about 0.976.
    /// </summary>
    public static class EasingFunction
    {
        /// <summary>Per component, without clamping t.</summary>
        public static Vector3 EaseInOutSine(Vector3 start, Vector3 end, float t) =>
            start + (end - start) * ((1f - MathF.Cos(MathF.PI * t)) / 2f);
    }

    /// <summary>The level's camera: world points to canvas positions, and an eased move.</summary>
    public class GamePlayCamera : Component
    {
        private static GamePlayCamera? _instance;

        public Camera? thisCamera;
        public Vector3 zeroScreenPos = new(0f, 0f, 10f);
        public Vector3 upScreenPos = new(0f, 10f, 10f);

        private RectTransform? mcRect;
        private bool isAnimating;
        private Vector3 startPos;
        private Vector3 endPos;
        private Vector3 startLookAt;
        private Vector3 endLookAt;
        private float animCounter;
        private float animDuration;
        private Action? onAnimCompleted;

        public static GamePlayCamera? Instance
        {
            get
            {
                if (_instance == null)
                {
                    _instance = FindFirst<GamePlayCamera>();
                    // OnEnable calls Init as well, but a camera found before its OnEnable has run
                    // needs thisCamera set already.
                    _instance?.Init();
                }

                return _instance == null ? null : _instance;
            }
        }

        public Camera? Camera => thisCamera;

        public bool IsAnimating => isAnimating;

        public Vector3 WorldUp
        {
            get
            {
                var cam = thisCamera;
                // The difference between two unprojected screen points, so its length depends on
                // the camera and isn't 1; normalise it where only a direction is wanted.
                return cam is null ? Vector3.UnitY : cam.ScreenToWorldPoint(upScreenPos) - cam.ScreenToWorldPoint(zeroScreenPos);
            }
        }

        protected override void OnEnable()
        {
            // The camera enabled last takes over the static instance.
            _instance = this;
            Init();
        }

        protected override void OnDestroy()
        {
            // Skipped when another camera has taken over, so destroying the old one doesn't clear
            // the new one.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        private void Init()
        {
            // Replaces an authored thisCamera with the camera on this object, or with null if
            // there is none.
            thisCamera = GetComponent<Camera>();
            if (thisCamera is not null && RenderSettings.Fog)
            {
                // Matches the background to the fog, so that fully fogged geometry blends into it.
                thisCamera.BackgroundColor = RenderSettings.FogColor;
            }
        }

        public Vector2 ScreenPos(Transform target) => ScreenPos(target.Position);

        /// <summary>The anchored position on the main canvas, (0, 0) at its centre.</summary>
        public Vector2 ScreenPos(Vector3 point)
        {
            if (thisCamera is null)
            {
                return Vector2.Zero;
            }

            // On a 2000 by 1000 screen with a 1000 by 500 canvas, the screen point (1500, 250)
            // scales to (750, 375) and, less half the canvas, gives (250, 125). The depth in s.Z
            // isn't used.
            var s = thisCamera.WorldToScreenPoint(point);
            var size = CanvasSize();
            // The engine's screen points grow downwards; the canvas's anchored positions grow upwards.
            var x = s.X / Screen.Width * size.X;
            var y = (Screen.Height - s.Y) / Screen.Height * size.Y;
            return new Vector2(x, y) - size * 0.5f;
        }

        public Vector3 ViewPortScreen(Vector3 point) => thisCamera?.WorldToViewportPoint(point) ?? Vector3.Zero;

        private Vector2 CanvasSize()
        {
            // Kept once found; until then each call searches again.
            if (mcRect == null)
            {
                mcRect = CameraGUI.FindMainCanvas()?.Transform as RectTransform;
            }

            var r = mcRect?.rect;
            // Without a rectangle that has an area, the screen size stands in, and ScreenPos then
            // gives pixels from the screen's centre.
            return r is { Width: > 0f, Height: > 0f } rect ? new Vector2(rect.Width, rect.Height) : new Vector2(Screen.Width, Screen.Height);
        }

        public void PlayAnimcation(Vector3 endPosition, Vector3 endLookAtPoint, float duration, Action? onCompleted)
        {
            // Replaces the callback of a move still under way, which is then not called.
            onAnimCompleted = onCompleted;
            // Zero, negative and NaN durations all land here, which also keeps Update from
            // dividing by zero. The camera stays where it is and the callback runs at once.
            if (!(duration > 0f))
            {
                isAnimating = false;
                RunCallback();
                return;
            }

            startPos = Transform.Position;
            // The view is eased between points, not rotations, so the current direction is turned
            // into a point 10 units ahead.
            startLookAt = startPos + Transform.Forward * 10f;
            endPos = endPosition;
            endLookAt = endLookAtPoint;
            animCounter = 0f;
            animDuration = duration;
            isAnimating = true;
        }

        /// <summary>
        /// Called by Update at the end of a move, and open to callers who want to end one early:
        /// the camera stays where it is and the callback runs, whereas StopAnimation discards it.
        /// </summary>
        public void AnimationCompleted()
        {
            // Cleared before the callback, so that a move started from inside it isn't switched
            // off again.
            isAnimating = false;
            RunCallback();
        }

        public void StopAnimation()
        {
            isAnimating = false;
            onAnimCompleted = null;
        }

        protected override void Update()
        {
            if (!isAnimating)
            {
                return;
            }

            animCounter += Time.DeltaTime;
            var t = animCounter / animDuration;
            var pos = EasingFunction.EaseInOutSine(startPos, endPos, t);
            Transform.Position = pos;
            var look = EasingFunction.EaseInOutSine(startLookAt, endLookAt, t);
            // When the two points nearly coincide there is no direction to look in, so the old
            // rotation stays. The limit is a squared length: 1e-8 means a distance of 0.0001.
            if ((look - pos).LengthSquared() > 1e-8f)
            {
                Transform.LookAt(look);
            }

            if (animCounter > animDuration)
            {
                AnimationCompleted();
            }
        }

        private void RunCallback()
        {
            // The field is emptied before the call, because the callback may start another move
            // and store its own callback there; clearing afterwards would wipe that one.
            var callback = onAnimCompleted;
            onAnimCompleted = null;
            callback?.Invoke();
        }
    }

    /// <summary>Turns its camera off in the listed states and on in the others, each after its delay.</summary>
    public class CameraActivator : Component
    {
        public Camera? cam;
        public GameState[] inValidGameStates = [];
        public float DisableTimeOffset;
        public float EnableTimeOffset;

        private GameController? _subscribed;

        protected override void Start()
        {
            cam ??= GetComponent<Camera>();
            // Remembered so that OnDestroy unsubscribes from this same controller without asking
            // for Instance again. With no controller at this point, the component doesn't react to
            // states.
            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
            }
        }

        protected override void OnDestroy()
        {
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
        }

        private void OnGameStateChanged(GameState state, object[] args)
        {
            // Drops a switch still waiting. If a listed state with a delay of 2 seconds gives way
            // to an unlisted one after 1 second, the pending switch-off is cancelled and the
            // camera, still on, needs nothing more.
            StopAllRoutines();
            if (cam is null)
            {
                return;
            }

            var listed = Array.IndexOf(inValidGameStates, state) >= 0;
            // A routine starts only when the camera isn't already as the state wants it.
            if (listed && cam.Enabled)
            {
                StartRoutine(SwitchAfter(false, DisableTimeOffset));
            }
            else if (!listed && !cam.Enabled)
            {
                StartRoutine(SwitchAfter(true, EnableTimeOffset));
            }
        }

        private System.Collections.IEnumerator SwitchAfter(bool enable, float delay)
        {
            if (delay > 0f)
            {
                yield return new WaitForSeconds(delay);
            }

            if (cam is not null)
            {
                cam.Enabled = enable;
            }
        }
    }

    /// <summary>Fog and ambient light of its own for one camera, applied only while that camera draws.</summary>
    public class CameraRenderSettings : Component
    {
        public bool fogEnabled;
        public Color fogColor = new(1f, 1f, 1f, 1f);
        public float fogStartDistance;
        public float fogEndDistance = 50f;
        public Color ambientLight = new(0.5f, 0.5f, 0.5f, 1f);

        private bool savedFog;
        private Color savedFogColor;
        private float savedFogStart;
        private float savedFogEnd;
        private Color savedAmbient;
        /// <summary>
        /// True while the global settings are this component's own, which is also the only time the
        /// saved values mean anything.
        /// </summary>
        private bool dirty;
        private Camera? _camera;

        protected override void OnEnable()
        {
            _camera = GetComponent<Camera>();
            // These events are static, so OnDisable must remove the handlers; otherwise they would
            // go on being called and keep this component referenced.
            Camera.PreRender += OnPreRender;
            Camera.PostRender += OnPostRender;
        }

        protected override void OnDisable()
        {
            Camera.PreRender -= OnPreRender;
            Camera.PostRender -= OnPostRender;
            // Covers being disabled between the two render events, when OnPostRender would no
            // longer arrive to put the settings back.
            Restore();
        }

        internal void OnPreRender(Camera rendering)
        {
            // The events pass the camera being drawn, and others are ignored. The null test
            // matters because ReferenceEquals(null, null) is true.
            if (!ReferenceEquals(rendering, _camera) || _camera is null || !_camera.Enabled || !Enabled)
            {
                return;
            }

            // Saved anew for each draw, so changes made to the global settings between frames are
            // kept.
            savedFog = RenderSettings.Fog;
            savedFogColor = RenderSettings.FogColor;
            savedFogStart = RenderSettings.FogStartDistance;
            savedFogEnd = RenderSettings.FogEndDistance;
            savedAmbient = RenderSettings.AmbientLight;
            RenderSettings.Fog = fogEnabled;
            RenderSettings.FogColor = fogColor;
            RenderSettings.FogStartDistance = fogStartDistance;
            RenderSettings.FogEndDistance = fogEndDistance;
            RenderSettings.AmbientLight = ambientLight;
            dirty = true;
        }

        internal void OnPostRender(Camera rendering)
        {
            if (ReferenceEquals(rendering, _camera))
            {
                Restore();
            }
        }

        private void Restore()
        {
            // Without this check, a restore with nothing applied would overwrite the global
            // settings with unset or outdated values.
            if (!dirty)
            {
                return;
            }

            RenderSettings.Fog = savedFog;
            RenderSettings.FogColor = savedFogColor;
            RenderSettings.FogStartDistance = savedFogStart;
            RenderSettings.FogEndDistance = savedFogEnd;
            RenderSettings.AmbientLight = savedAmbient;
            dirty = false;
        }
    }

    /// <summary>The holder of the interface camera and the main canvas.</summary>
    public class CameraGUI : Component
    {
        private static CameraGUI? _instance;

        public Camera? cameraGUI;
        public Canvas? mainCanvas;

        /// <summary>
        /// Limits the search in CameraGui to one per component, even when it finds nothing.
        /// </summary>
        private bool _looked;

        /// <summary>
        /// Raised in the Awake of a CameraGUI and not repeated for late subscribers, who should
        /// look at Instance first. Being static, it holds its handlers until they are removed.
        /// </summary>
        public static event Action? CameraInitialized;

        public static CameraGUI? Instance
        {
            get
            {
                // While no holder exists, each access searches and logs the error again;
                // FindMainCanvas is the quiet way to ask.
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
            // A holder found here isn't stored in _instance.
            var holder = _instance ?? FindFirst<CameraGUI>();
            return holder?.mainCanvas ?? FindFirst<Canvas>();
        }

        protected override void Awake()
        {
            // Set before the event, so handlers can already use Instance.
            _instance = this;
            CameraInitialized?.Invoke();
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }
    }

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
            // An authored camera wins, then one on this object, then one among its children,
            // inactive ones included. CameraGUI searches on first access instead, so here an
            // unassigned field stays null until Awake.
            cameraGui3D ??= GetComponent<Camera>() ?? GetComponentInChildren<Camera>(includeInactive: true);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }
    }
}

namespace GamePlay.Cameras
{
    /// <summary>The named layers of the project's settings, by number.</summary>
    public static class LayerNames
    {
        /// <summary>
        /// A layer number, not a mask: testing it against a mask takes 1 &lt;&lt; 10, which is
        /// 1024.
        /// </summary>
        public const int Car = 10;
        public const int Obstacle = 12;
    }
}

/*
 * Keeps one shared camera component, turns world points into canvas positions and moves the camera
 * along an eased path. PlayAnimcation records the start and end poses, Update advances them by the
 * frame time, and RunCallback reports the end once. StopAnimation ends a move silently, while
 * AnimationCompleted ends it and reports. Init must have run before the projection methods give
 * real results, because it finds the camera they use.
 */
using System.Numerics;
using Loom;
using Loom.UI;

namespace GamePlay.Cameras
{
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
                    // A component found this way may not have had its OnEnable yet, and thisCamera
                    // would then still be null. The later OnEnable only repeats the lookup and the
                    // colour.
                    _instance?.Init();
                }

                return _instance == null ? null : _instance;
            }
        }

        public Camera? Camera => thisCamera;

        public bool IsAnimating => isAnimating;

        /// <summary>
        /// Not normalised: the length is the world distance between the two screen points at their
        /// depth.
        /// </summary>
        public Vector3 WorldUp
        {
            get
            {
                var cam = thisCamera;
                return cam is null ? Vector3.UnitY : cam.ScreenToWorldPoint(upScreenPos) - cam.ScreenToWorldPoint(zeroScreenPos);
            }
        }

        protected override void OnEnable()
        {
            _instance = this;
            Init();
        }

        protected override void OnDestroy()
        {
            // Another camera may have taken the slot in its own OnEnable; that one must stay
            // registered.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        private void Init()
        {
            thisCamera = GetComponent<Camera>();
            if (thisCamera is not null && RenderSettings.Fog)
            {
                // Geometry lost in full fog then has the same colour as the empty background
                // behind it.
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

            var s = thisCamera.WorldToScreenPoint(point);
            var size = CanvasSize();
            // The engine's screen points grow downwards; the canvas's anchored positions grow upwards.
            var x = s.X / Screen.Width * size.X;
            // On a 1000x500 screen with a 2000x1000 canvas, the screen point (750, 125) gives x =
            // 1500 and y = 375 / 500 * 1000 = 750; less half the canvas that is (500, 250).
            var y = (Screen.Height - s.Y) / Screen.Height * size.Y;
            return new Vector2(x, y) - size * 0.5f;
        }

        public Vector3 ViewPortScreen(Vector3 point) => thisCamera?.WorldToViewportPoint(point) ?? Vector3.Zero;

        private Vector2 CanvasSize()
        {
            if (mcRect == null)
            {
                mcRect = CameraGUI.FindMainCanvas()?.Transform as RectTransform;
            }

            var r = mcRect?.Rect;
            // A canvas that is missing or has no size yet would collapse every result to one
            // point, so the screen's pixel size stands in.
            return r is { Width: > 0f, Height: > 0f } rect ? new Vector2(rect.Width, rect.Height) : new Vector2(Screen.Width, Screen.Height);
        }

        public void PlayAnimcation(Vector3 endPosition, Vector3 endLookAtPoint, float duration, Action? onCompleted)
        {
            // The callback of a move still under way is replaced here and never runs.
            onAnimCompleted = onCompleted;
            // Written as a negation so that NaN is caught along with zero and negative durations,
            // which would spoil the division in Update.
            if (!(duration > 0f))
            {
                isAnimating = false;
                RunCallback();
                return;
            }

            startPos = Transform.Position;
            // A point 10 units ahead gives the easing a look target that matches the present
            // orientation, so the view does not jump on the first frame.
            startLookAt = startPos + Transform.Forward * 10f;
            endPos = endPosition;
            endLookAt = endLookAtPoint;
            animCounter = 0f;
            animDuration = duration;
            isAnimating = true;
        }

        public void AnimationCompleted()
        {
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
            // When the look point falls on the camera there is no direction to turn to, so the
            // last rotation is kept.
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
            var callback = onAnimCompleted;
            // Cleared before the call, so a callback that starts the next move keeps the new
            // callback it registers.
            onAnimCompleted = null;
            callback?.Invoke();
        }
    }
}

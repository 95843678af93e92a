using System.Collections;
using GamePlay.Levels;
using GamePlay.SlingShot;
using GamePlay.Statistics;
using GamePlay.Worlds;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.Cinematics
{
    /// <summary>
    /// The transition between levels in <c>REALITY_CHANGE</c>: the view fades to or from a picture of the transition
    /// camera while the rig flies between the play position and the anchor's poses; then the level switches or the
    /// game returns to the state it came from.
    /// </summary>
    public class RealityCamera : Component
    {
        public float inDuration = 1.6f;
        public float outDuration = 1.6f;
        public Transform? UITransform;
        public Camera? camera;
        public RawImage? renderImage;
        public bool useMainMenuMechanism = true;

        private GameController? _subscribed;
        private RenderTexture? _texture;
        private Tween _fade;
        private Routine? _pending;

        /// <summary>The picture of the transition running now, if any.</summary>
        public RenderTexture? Picture => _texture;

        /// <summary>Raised when a transition has completed (in or out).</summary>
        public event Action? Completed;

        protected override void Awake()
        {
            SceneObject.SetActive(false);
            ShowInterface(false);
            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
                if (_subscribed.CurrentGameState == GameState.REALITY_CHANGE)
                {
                    TransitionIn();
                }
            }
        }

        protected override void OnDestroy()
        {
            _fade.Kill();
            ReleasePicture();
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
        }

        private void OnGameStateChanged(GameState state, object[] args)
        {
            if (state == GameState.PAUSE)
            {
                return;
            }

            if (state != GameState.REALITY_CHANGE)
            {
                SceneObject.SetActive(false);
                return;
            }

            if (LevelStatistics.IsLevelEnding)
            {
                if (useMainMenuMechanism)
                {
                    TransitionOut();
                }
                else
                {
                    Later(Time.DeltaTime * 2f, TransitionOutCompleted);
                }
            }
            else if (useMainMenuMechanism)
            {
                TransitionIn();
            }
            else
            {
                Later(Time.DeltaTime * 2f, TransitionInCompleted);
            }
        }

        public void TransitionIn()
        {
            // A transition started while another runs replaces it: its picture and fade go first.
            Interrupt();
            var anchor = RealityCamPos.Instance;
            if (anchor is null)
            {
                Later(0.1f, TransitionInCompleted);
                return;
            }

            ShowPicture();
            if (renderImage is not null)
            {
                var image = renderImage;
                image.color = new Color(image.color.R, image.color.G, image.color.B, 1f);
                _fade = image.TweenAlpha(0f, inDuration * 0.5f)
                    .SetEase(Ease.InSine).SetDelay(inDuration * 0.5f);
            }

            anchor.PlayIn(inDuration, TransitionInCompleted);
        }

        public void TransitionOut()
        {
            Interrupt();
            var anchor = RealityCamPos.Instance;
            if (anchor is null)
            {
                Later(0.1f, TransitionOutCompleted);
                return;
            }

            ShowPicture();
            if (renderImage is not null)
            {
                var image = renderImage;
                image.color = new Color(image.color.R, image.color.G, image.color.B, 0f);
                _fade = image.TweenAlpha(1f, outDuration * 0.5f)
                    .SetEase(Ease.InSine);
            }

            anchor.PlayOut(outDuration, TransitionOutCompleted);
        }

        public void TransitionInCompleted()
        {
            var controller = GameController.Instance;
            controller?.SetLastGameState();
            // A world's first load comes in through SLING_SHOT with nobody dragging: back there the bike would wait
            // unpinned for a drag that never began, so the level waits for its tap as on any other load.
            if (controller?.CurrentGameState == GameState.SLING_SHOT && CarInputManager.Instance?.IsStretching != true)
            {
                controller.SetGameState(GameState.TAP_TO_PLAY);
            }

            ReleasePicture();
            SceneObject.SetActive(false);
            ShowInterface(false);
            Completed?.Invoke();
        }

        public void TransitionOutCompleted()
        {
            LevelChunksController.Instance?.ClearData();
            ReleasePicture();
            Completed?.Invoke();
            var levels = WorldsConfigs.Instance.CurrentWorld?.levelsConfig;
            if (levels is null)
            {
                return;
            }

            if (useMainMenuMechanism && levels.IsLastLevel)
            {
                GamePlay.GameUI.MainMenu.MainMenu.LoadMainMenu();
            }
            else
            {
                levels.LoadNextLevel();
            }
        }

        private void ShowPicture()
        {
            UITransform?.SetParent(null, worldPositionStays: true);
            ShowInterface(true);
            SceneObject.SetActive(true);
            _texture = new RenderTexture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
            if (camera is not null)
            {
                camera.TargetTexture = _texture;
            }

            if (renderImage is not null)
            {
                renderImage.Texture = _texture;
            }
        }

        // The picture's canvas stays enabled from the start; only the picture itself is shown and hidden, so the
        // canvas is registered with the interface before the first transition needs it.
        private void ShowInterface(bool shown)
        {
            if (renderImage is not null)
            {
                renderImage.Enabled = shown;
            }
            else
            {
                UITransform?.SceneObject.SetActive(shown);
            }
        }

        private void Interrupt()
        {
            _fade.Kill();
            if (_pending is not null)
            {
                // The wait may run on the game controller's object, which is the only one that can stop it.
                _pending.Host.StopRoutine(_pending);
                _pending = null;
            }

            RealityCamPos.Instance?.Stop();
            ReleasePicture();
        }

        private void ReleasePicture()
        {
            if (camera is not null)
            {
                camera.TargetTexture = null;
            }

            if (renderImage is not null)
            {
                renderImage.Texture = null;
            }

            _texture?.Release();
            _texture = null;
        }

        private void Later(float seconds, Action action)
        {
            // The object may be inactive between transitions; the game controller's object runs the wait then.
            var host = IsActiveAndEnabled ? this : (Component?)GameController.Behaviour;
            if (host is null)
            {
                action();
                return;
            }

            _pending = host.StartRoutine(Wait(seconds, action));
        }

        private static IEnumerator Wait(float seconds, Action action)
        {
            yield return new WaitForSeconds(seconds);
            action();
        }
    }
}

/*
 * Scales its own transform by a curve over the slingshot upgrade's level. Awake subscribes to
 * upgrade and game state changes and applies the first zoom; OnDestroy undoes both subscriptions.
 * Upgrade changes and TAP_TO_PLAY go through Rescale, GAMEPLAY goes straight to 1, and other
 * states leave the zoom as it is.
 */
using System.Numerics;
using GamePlay.Economy;
using Loom;
using Loom.Tweens;

namespace GamePlay.SlingShot
{
    /// <summary>Zooms the camera out as the slingshot upgrade grows; a run always plays at zoom 1.</summary>
    public class SlingshotCamScaller : Component
    {
        public Curve scalePerLevel = Curve.Constant(0f, 10f, 1f);
        public float duration = 1f;

        private Tween _tween;
        private GameController? _subscribed;
        private Upgradable? slingShot;

        protected override void Awake()
        {
            slingShot = SlingShotController.SlingShotUpgradable;
            if (slingShot is not null)
            {
                slingShot.OnUpgradableChanged += Rescale;
            }

            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
            }

            Rescale();
        }

        protected override void OnDestroy()
        {
            _tween.Kill();
            if (slingShot is not null)
            {
                slingShot.OnUpgradableChanged -= Rescale;
            }

            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
        }

        /// <summary>
        /// Without an upgradable the curve is read at level 0.
        /// </summary>
        public void Rescale() => Zoom(scalePerLevel.Evaluate(slingShot?.Level ?? 0));

        private void OnGameStateChanged(GameState state, object[] args)
        {
            if (state == GameState.TAP_TO_PLAY)
            {
                Rescale();
            }
            else if (state == GameState.GAMEPLAY)
            {
                Zoom(1f);
            }
        }

        private void Zoom(float s)
        {
            // A curve result of NaN, infinity, zero or less becomes 1, as a zero or negative scale
            // would collapse or mirror the transform.
            if (!float.IsFinite(s) || s <= 0f)
            {
                s = 1f;
            }

            // The running tween is ended first, or two tweens would write the same scale at once.
            _tween.Kill();
            _tween = Transform.TweenScale(new Vector3(s), duration);
        }
    }
}

/*
 * Keeps the audio source playing at zero volume from Awake on and makes the boost heard by
 * tweening that volume. Launch and Stop are gated by isLunched, so the boost code may call them on
 * every physics step and only a change of state starts a new fade.
 */
using Loom;
using Loom.Tweens;

namespace GamePlay.Boost
{
    /// <summary>The boost's loop sound, faded in and out.</summary>
    public class BoostAudio : Component
    {
        public float maxVolume = 0.5f;
        public float fadeDuration = 0.25f;
        public AudioClip? loop;
        public AudioSource? audioSource;
        public bool isLunched;

        private Tween fadeTween;

        protected override void Awake()
        {
            audioSource = GetComponent<AudioSource>();
            if (audioSource is not null)
            {
                audioSource.Volume = 0f;
                audioSource.Play();
            }
        }

        public void Launch()
        {
            if (isLunched || audioSource is null)
            {
                return;
            }

            isLunched = true;
            // The earlier fade must end first, or two tweens would drive the volume at once.
            fadeTween.Kill();
            // Playback restarts only for a different clip; otherwise the running loop just gets
            // louder.
            if (loop is not null && !ReferenceEquals(audioSource.Clip, loop))
            {
                audioSource.Clip = loop;
                audioSource.Play();
            }

            fadeTween = audioSource.TweenVolume(maxVolume, fadeDuration);
        }

        public void Stop()
        {
            if (!isLunched || audioSource is null)
            {
                return;
            }

            isLunched = false;
            fadeTween.Kill();
            fadeTween = audioSource.TweenVolume(0f, fadeDuration);
        }

        /// <summary>
        /// A fade still running must not go on driving the source after this component is gone.
        /// </summary>
        protected override void OnDestroy() => fadeTween.Kill();
    }
}

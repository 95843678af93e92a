/*
 * Arms the boost prompt when a collider on the car layer enters; showing it is left to
 * PlayerMotorcycleBoost, which polls BoostTutorial.IsPlaying every frame.
 */
using GamePlay.Cameras;
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Boost
{
    /// <summary>Arms the boost prompt when the vehicle passes, unless the player has boosted before.</summary>
    public class BoostTutorialTrigger : Component, IElement
    {
        public void InitElement(LevelBase level)
        {
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        /// <summary>
        /// Stop disarms without storing the prompt as learned, so passing here again can arm it.
        /// </summary>
        public void ResetElement() => BoostTutorial.Instance?.Stop();

        public void UpdateTime(float time)
        {
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.Layer == LayerNames.Car && !BoostTutorial.WasLearned)
            {
                BoostTutorial.Instance?.Play();
            }
        }
    }
}

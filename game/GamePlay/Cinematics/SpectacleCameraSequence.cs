/*
 * Plays the listed shots one after another by chaining their Finished events. Play resets, then
 * subscribes PlayNext to the first shot and starts it. Each PlayNext unsubscribes from the shot
 * that ended, then starts the next one or, past the last, restores the main camera and the time
 * scale.
 */
using Loom;

namespace GamePlay.Cinematics
{
    /// <summary>Several shots in a row; the view goes back to the main camera after the last.</summary>
    public class SpectacleCameraSequence : Component
    {
        public List<SpectacleCamera> sequence = new();
        public int currentSequenceIndex;
        [NonSerializedField] public SpectacleCamera? previousSpectacle;
        [NonSerializedField] public SpectacleCamera? currentSpectacle;

        public void Play()
        {
            Reset();
            if (sequence.Count == 0)
            {
                EngineLog.Error($"No elements in sequence list! ({SceneObject.Name})");
                return;
            }

            currentSpectacle = sequence[0];
            currentSpectacle.Finished += PlayNext;
            currentSpectacle.Follow = true;
            currentSpectacle.MoveToTarget(currentSpectacle.Duration);
        }

        public void PlayNext()
        {
            if (currentSpectacle is null)
            {
                return;
            }

            currentSpectacle.Finished -= PlayNext;
            currentSequenceIndex++;
            if (currentSequenceIndex < sequence.Count)
            {
                previousSpectacle = currentSpectacle;
                // Stop leaves the main camera alone, where Restore would show it between shots;
                // the stopped shot's transform still serves as a start position.
                previousSpectacle.Stop();
                currentSpectacle = sequence[currentSequenceIndex];
                currentSpectacle.Finished += PlayNext;
                currentSpectacle.Follow = true;
                // The last shot starts from the main camera, like the first: with three shots,
                // index 1 starts from shot 0 and index 2 from the main camera.
                if (currentSequenceIndex == sequence.Count - 1)
                {
                    currentSpectacle.MoveToTarget(currentSpectacle.Duration);
                }
                else
                {
                    currentSpectacle.MoveFromToTarget(previousSpectacle.Transform, currentSpectacle.Duration);
                }
            }
            else
            {
                currentSpectacle.Restore();
            }
        }

        public void Reset()
        {
            if (currentSpectacle is not null)
            {
                // Unsubscribing here keeps a shot that was cut short from advancing the sequence
                // later, and a replay from attaching PlayNext twice.
                currentSpectacle.Finished -= PlayNext;
                currentSpectacle.Restore();
            }

            currentSequenceIndex = 0;
        }
    }
}

/*
 * Receives beats of a given kind with an offset, and reports whether it is playing.
 */
namespace Levels.Elements
{
    public interface IBeatElement
    {
        void BeatTriggered(BeatSignalType beatType, float offset);
        bool IsPlaying { get; }
    }
}

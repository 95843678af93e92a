/*
 * LevelBase lists these separately from IElement, so being pausable does not make an object tick.
 */
namespace Levels.Elements
{
    public interface IPausableElement
    {
        void PauseElement();
        void ResumeElement();
    }
}

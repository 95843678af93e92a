namespace Levels.Elements
{
    /// <summary>Everything that takes part in a run, driven by the level controller.</summary>
    public interface IElement
    {
        void StartElement();
        void StopElement();
        void ResetElement();
        void InitElement(LevelBase level);
        void UpdateTime(float time);
    }
}

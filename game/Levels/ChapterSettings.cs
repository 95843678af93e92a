using Loom;

namespace Levels
{
    /// <summary>Authored chapter data; nothing in the game reads it.</summary>
    [Serializable]
    public class ChapterSettings
    {
        public Texture? sprite;
        public int ID;
        public bool IsUnlocked;
        public bool IsDone;
    }
}

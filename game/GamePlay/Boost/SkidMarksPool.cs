using Levels;
using Levels.Elements;
using Loom;
using Utils;

namespace GamePlay.Boost
{
    /// <summary>The skid marks of the level, kept until the pool is cleared.</summary>
    public class SkidMarksPool : ComponentSingleton<SkidMarksPool>, IElement
    {
        [NonSerializedField] public SceneObjectPool<SkidMark> pool = new();

        protected override void Awake()
        {
            base.Awake();
            pool = new SceneObjectPool<SkidMark>(Transform, null);
        }

        public void Restore() => pool.Clear();

        public void InitElement(LevelBase level)
        {
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        // Marks of the run before are wiped as the level resets, so the pool never grows past a run's marks.
        public void ResetElement() => Restore();

        public void UpdateTime(float time)
        {
        }
    }
}

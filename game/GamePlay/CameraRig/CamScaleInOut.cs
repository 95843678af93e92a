using System.Numerics;
using Levels;
using Levels.Elements;
using Loom;
using Loom.Tweens;

namespace GamePlay.CameraRig
{
    /// <summary>
    /// A stretch of the course with a zoom of its own: what enters nearer its in end zooms the gameplay camera's frame
    /// in, what enters nearer its out end zooms it back; each at most once per run.
    /// </summary>
    public class CamScaleInOut : Component, IElement
    {
        public Collider? inT;
        public Collider? outT;
        public Vector3 scale = Vector3.One;
        public float inDuration = 1f;
        public float outDuration = 1f;
        public Ease inEase = Ease.InOutSine;
        public Ease outEase = Ease.InOutSine;
        public bool inTriggered;
        public bool outTriggered;
        public bool started;

        public void InitElement(LevelBase level)
        {
        }

        public void StartElement() => started = true;

        public void StopElement()
        {
        }

        public void ResetElement()
        {
            started = false;
            inTriggered = false;
            outTriggered = false;
        }

        public void UpdateTime(float time)
        {
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (!started || inT is null || outT is null)
            {
                return;
            }

            var at = other.Transform.Position;
            var toIn = Vector3.Distance(at, inT.Transform.Position);
            var toOut = Vector3.Distance(at, outT.Transform.Position);
            var frame = MotocycleGamplayCamera.Instance;
            if (toIn < toOut)
            {
                if (!inTriggered)
                {
                    inTriggered = true;
                    frame?.AnimateScale(scale, inDuration, inEase, -1f, null);
                }
            }
            else if (!outTriggered)
            {
                outTriggered = true;
                frame?.AnimateScale(Vector3.One, outDuration, outEase, -1f, null);
            }
        }
    }
}

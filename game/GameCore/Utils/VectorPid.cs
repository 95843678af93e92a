using System.Numerics;

namespace GameCore.Utils
{
    /// <summary>A three-axis PID controller.</summary>
    public class VectorPid
    {
        public float pFactor;
        public float iFactor;
        public float dFactor;

        private Vector3 integral;
        private Vector3 lastError;

        public VectorPid(float pFactor, float iFactor, float dFactor)
        {
            this.pFactor = pFactor;
            this.iFactor = iFactor;
            this.dFactor = dFactor;
        }

        /// <summary>The correction for this step; a zero or non-finite step has no derivative, so it gives zero and changes nothing.</summary>
        public Vector3 Update(Vector3 currentError, float timeFrame)
        {
            if (timeFrame == 0f || !float.IsFinite(timeFrame))
            {
                return Vector3.Zero;
            }

            integral += currentError * timeFrame;
            var derivative = (currentError - lastError) / timeFrame;
            lastError = currentError;
            return currentError * pFactor + integral * iFactor + derivative * dFactor;
        }
    }
}

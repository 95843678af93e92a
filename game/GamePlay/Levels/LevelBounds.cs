using Loom;

namespace GamePlay.Levels
{
    /// <summary>The out-of-bounds volume: a vehicle entering it ends the run at once.</summary>
    public class LevelBounds : Component
    {
        protected override void Awake()
        {
            foreach (var c in GetComponents<Collider>())
            {
                c.IsTrigger = true;
            }
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (CarTrigger.PlayerCarOf(other) is { } car)
            {
                car.Brake();
                car.ForceGameOver(1f, true);
            }
        }
    }
}

using System.Numerics;
using GameCore.Sounds;
using GamePlay.Economy;

namespace GamePlay.Statistics
{
    /// <summary>A coin on the course: adds its amount to a balance (the run's coins) and chimes.</summary>
    public class CurrencyCollectable : Collectable
    {
        public CurrencyType type = CurrencyType.LEVEL_COINS;
        public int amount = 1;
        public string collectedSound = "coin";

        protected override void InternalTrigger()
        {
            Currency.GetCurrency(type).Amount += amount;
            SoundsController.Instance?.Play(collectedSound, 0f, 1f, Vector3.Zero);
        }
    }
}

/*
 * Holds the result of one run in static fields and turns it into a reward. Strips set the coin
 * multiplier during the run, FinalizeStatistics then freezes distance, bonus and coins, Reward
 * computes the payout from them, and ConsumeReward pays it and clears the fields. Finalizing must
 * come before reading the reward and clearing after it. The level multiplier is set separately and
 * survives clearing.
 */
using System.Numerics;
using GamePlay.Analytics;
using GamePlay.Cars;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.Levels;
using GamePlay.SlingShot;
using GamePlay.Worlds;

namespace GamePlay.Statistics
{
    /// <summary>The current run's result and the reward formula.</summary>
    public static class LevelStatistics
    {
        private static int distanceReached;
        private static int bonusGained;
        private static int levelCoins;
        private static float coinsMultiplier = 1f;
        private static float rewardMultiplier = 1f;
        private static float levelRewardMultiplier = 1f;
        private static bool wasInWinZone;

        public static event Action<float>? CoinsMultiplierChanged;

        /// <summary>
        /// Set from outside; ConsumeReward reads it to decide whether the level is completed, and
        /// ClearStatistics leaves it alone.
        /// </summary>
        public static bool IsLevelEnding { get; set; }

        public static int DistanceReached => distanceReached;

        public static int BonusGained => bonusGained;

        public static int LevelCoins => levelCoins;

        /// <summary>Whether the vehicle was in the finish zone when the run ended; rolling in or out afterwards changes nothing.</summary>
        public static bool WasInWinZone => wasInWinZone;

        public static float RewardMultiplier => rewardMultiplier;

        /// <summary>
        /// Computed anew on each read from the stored result and the current slingshot level and
        /// cost, so an upgrade in between can change it.
        /// </summary>
        public static int Reward => ComputeReward(distanceReached, wasInWinZone, bonusGained, levelCoins, rewardMultiplier, levelRewardMultiplier,
            SlingShotLevel, SlingShotUpgradeCost);

        public static void FinalizeStatistics(float multiplier)
        {
            rewardMultiplier = float.IsFinite(multiplier) ? multiplier : 1f;
            var car = PlayerCarLoader.Instance?.PlayerCar;
            var chunk = LevelChunk.CurrentChunk;
            wasInWinZone = car is not null && car.isInWinZone;
            if (wasInWinZone && chunk is not null)
            {
                // A finish counts as the full distance to the next checkpoint, wherever in the
                // zone the car stands.
                distanceReached = chunk.DistanceToNext;
            }
            else
            {
                // Measured in a straight line from the slingshot, else the checkpoint, else the
                // world origin. Without a car both ends coincide and the distance is 0.
                var from = SlingShotController.Instance?.Transform.Position ?? chunk?.Transform.Position ?? Vector3.Zero;
                var to = car?.Transform.Position ?? from;
                distanceReached = RoundEven(Vector3.Distance(from, to));
            }

            bonusGained = RoundEven(BonusValue);
            // The multiplier is applied in whole tenths: 7 coins at 1.3 give 7 x 13 = 91, and at 1
            // they give 70. Rounding first removes float noise such as 19.000001.
            levelCoins = LevelCoinsBalance * RoundEven(coinsMultiplier * 10f);
        }

        /// <summary>The reward of a result; the first slingshot upgrade is always affordable after one run.</summary>
        internal static int ComputeReward(int distance, bool inWinZone, int bonus, int coins, float rewardMult, float levelMult, int slingShotLevel,
            int slingShotCost)
        {
            // Outside the finish zone half the distance counts, rounded down: 101 gives 50.
            var d = inWinZone ? distance : distance / 2;
            var sum = d + bonus + coins;
            // With 50 for distance, 20 bonus and 70 coins the sum is 140; a reward multiplier of
            // 1.5 and a level multiplier of 1 make 210.
            var r = RoundEven(levelMult * (rewardMult * sum));
            // At slingshot level 0 and an upgrade cost of 300, that 210 is raised to 300; from
            // level 1 on it stays 210.
            return slingShotLevel == 0 && r < slingShotCost ? slingShotCost : r;
        }

        /// <summary>
        /// This multiplier is applied on top of the finished Reward, so 2 doubles the payout,
        /// including the raised minimum.
        /// </summary>
        public static void ConsumeReward(Vector3 invokerPos, int multiplier)
        {
            if (IsLevelEnding)
            {
                BranticGameEvents.LevelComplete();
                WorldsConfigs.Instance.CurrentLevel?.CompleteLevel();
            }

            // Without a coin animation on screen the wallet is credited directly: a reward is never lost.
            CurrencyAnimation.PlayOrCredit(CurrencyType.PLAYER_COINS, multiplier * Reward, invokerPos);
            // Must follow the payout, because Reward is read from the fields cleared here.
            ClearStatistics();
        }

        public static void ClearStatistics()
        {
            Currency.GetCurrency(CurrencyType.LEVEL_COINS).Amount = 0;
            distanceReached = 0;
            bonusGained = 0;
            levelCoins = 0;
            rewardMultiplier = 1f;
            wasInWinZone = false;
            // Goes through the setter so that listeners also learn of the return to 1.
            SetCoinsMultiplier(1f);
        }

        public static void SetCoinsMultiplier(float multiplier)
        {
            // NaN and infinity become 1. The event is raised even if the value has not changed.
            coinsMultiplier = float.IsFinite(multiplier) ? multiplier : 1f;
            CoinsMultiplierChanged?.Invoke(coinsMultiplier);
        }

        public static float GetCoinsMultipier() => coinsMultiplier;

        public static void SetLevelMultiplier(float multiplier) => levelRewardMultiplier = float.IsFinite(multiplier) ? multiplier : 1f;

        public static float GetLevelMultipier() => levelRewardMultiplier;

        /// <summary>
        /// Halves go to the even neighbour, 2.5 to 2 and 3.5 to 4; NaN and infinity give 0.
        /// </summary>
        internal static int RoundEven(float value) => float.IsFinite(value) ? (int)MathF.Round(value, MidpointRounding.ToEven) : 0;

        private static float BonusValue => UpgradablesConfig.Instance.GetUpgradable(UpgradableType.Bonus)?.Value ?? 0f;

        private static int LevelCoinsBalance => Currency.GetCurrency(CurrencyType.LEVEL_COINS).Amount;

        /// <summary>
        /// A missing upgradable counts as level 1, which switches off the guaranteed minimum in
        /// ComputeReward.
        /// </summary>
        private static int SlingShotLevel => SlingShotController.SlingShotUpgradable?.Level ?? 1;

        private static int SlingShotUpgradeCost => SlingShotController.SlingShotUpgradable?.UpgradeCost ?? 0;

        internal static void SetResultForTests(int distance) => distanceReached = distance;

        internal static void ResetForTests()
        {
            distanceReached = bonusGained = levelCoins = 0;
            rewardMultiplier = coinsMultiplier = 1f;
            wasInWinZone = false;
            IsLevelEnding = false;
            levelRewardMultiplier = 1f;
            // Drops all subscribers as well, so listeners from one test do not hear the next.
            CoinsMultiplierChanged = null;
        }
    }
}

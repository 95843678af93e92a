/*
 * Shows the vehicle's boost tank. OnEnable finds the PlayerMotorcycleBoost and sizes the gauge by
 * the engine upgrade's level, then Update copies the fill and label from it. The lookup happens
 * only on enabling, so a vehicle that appears later is not shown until the next enable.
 */
using System.Globalization;
using System.Numerics;
using GamePlay.Cars;
using GamePlay.Economy;
using Loom;
using Loom.UI;

namespace GamePlay.Boost
{
    /// <summary>The tank gauge of the in-level display.</summary>
    public class BoostUI : Component
    {
        public Image? fillImage;
        public Image? fillBottom;
        public Text? capacityText;
        public RectTransform? container;
        public float boostMinHeight = 120f;
        public float boostMaxHeight = 360f;
        public int boostLevelForMaxHeight = 30;
        public PlayerMotorcycleBoost? boost;

        /// <summary>
        /// NaN equals nothing, so the first Update with a tank writes the label whatever the values
        /// are.
        /// </summary>
        private float _shownAmount = float.NaN;
        private float _shownCapacity = float.NaN;

        protected override void OnEnable()
        {
            boost = PlayerCarLoader.Instance?.PlayerCar?.GetComponent<PlayerMotorcycleBoost>();
            var level = UpgradablesConfig.Instance.GetUpgradable(UpgradableType.Engine)?.Level ?? 0;
            if (container is not null)
            {
                // The cast avoids integer division: level 15 of 30 gives 0.5 and a height of 240,
                // and levels past 30 stay at 360.
                var k = boostLevelForMaxHeight > 0 ? Mathx.Clamp01((float)level / boostLevelForMaxHeight) : 1f;
                container.sizeDelta = new Vector2(container.sizeDelta.X, Mathx.Lerp(boostMinHeight, boostMaxHeight, k));
            }
        }

        protected override void Update()
        {
            if (boost is null)
            {
                return;
            }

            UpdateValue(boost.Percent);
            // The label changes only with the values, so a steady frame builds no text.
            if (capacityText is not null && (boost.amount != _shownAmount || boost.capacity != _shownCapacity))
            {
                _shownAmount = boost.amount;
                _shownCapacity = boost.capacity;
                capacityText.text = string.Format(CultureInfo.InvariantCulture, "{0:#.##}/{1:#.##}", boost.amount, boost.capacity);
            }
        }

        public void UpdateValue(float fraction)
        {
            if (fillImage is not null)
            {
                fillImage.fillAmount = fraction;
            }

            // The fraction can dip just below zero after the tank's last drain, and this test
            // counts that as empty too.
            fillBottom?.SceneObject.SetActive(fraction > 0f);
        }
    }
}

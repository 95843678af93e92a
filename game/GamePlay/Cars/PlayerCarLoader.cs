/*
 * Supplies the level's player vehicle, building it the first time PlayerCar is read. The getter
 * asks CreateEquipped to load the equipped shop item's template, parents the result here, caches
 * it and adds it to the current level. Reading the property can therefore create an object and
 * change the level. A failed creation is not cached, so the next read tries again and logs again.
 */
using GamePlay.Economy;
using Levels;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>Creates the equipped vehicle on first request and hands it to the level.</summary>
    public class PlayerCarLoader : Component
    {
        private static PlayerCarLoader? _instance;

        public PlayerCar? playerCar;
        public bool playerCarLoaded;

        public static PlayerCarLoader? Instance
        {
            get
            {
                // Covers a read that comes before Awake has registered the loader.
                if (_instance == null)
                {
                    _instance = FindFirst<PlayerCarLoader>();
                }

                return _instance == null ? null : _instance;
            }
        }

        public PlayerCar? PlayerCar
        {
            get
            {
                if (playerCarLoaded && playerCar != null)
                {
                    return playerCar;
                }

                var created = CreateEquipped();
                if (created is null)
                {
                    return null;
                }

                created.Transform.SetParent(Transform, worldPositionStays: true);
                // Cached before AddElement, so a read of PlayerCar from inside that call gets this
                // vehicle and does not build a second one.
                playerCar = created;
                playerCarLoaded = true;
                LevelBase.instance?.AddElement(created.SceneObject);
                return created;
            }
        }

        protected override void Awake() => _instance = this;

        protected override void OnDestroy()
        {
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        private static PlayerCar? CreateEquipped()
        {
            var item = ShopItems.GetShop(ShopItemsType.Cars).Equipped;
            if (item is null)
            {
                EngineLog.Error("PlayerCarLoader: no vehicle is equipped in the car shop; the level has no vehicle.");
                return null;
            }

            var created = item.LoadGamePlayTemplate();
            var car = created?.GetComponent<PlayerCar>();
            if (created is not null && car is null)
            {
                EngineLog.Error($"PlayerCarLoader: the template \"{item.gamePlayTemplatePath}\" of {item.FileName()} has no PlayerCar; the level has no vehicle.");
                // Without a PlayerCar the loaded object is of no use here, and nothing would keep
                // a reference to it.
                Destroy(created);
            }

            return car;
        }
    }
}

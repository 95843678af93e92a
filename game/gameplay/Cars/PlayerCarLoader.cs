/*
 * Creates the vehicle the first time PlayerCar is read and keeps it for later reads. Instance
 * gives access to the loader: Awake registers it, and a scene search covers reads made before
 * that. A new car is parented to the loader, cached, then added to the current level's elements.
 */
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
                // A failed creation leaves the flag false, so the next read tries again and logs
                // again.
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
                // Cached before AddElement, so a read of PlayerCar made during that call gets this
                // car and does not create a second.
                playerCar = created;
                playerCarLoaded = true;
                LevelBase.instance?.AddElement(created.SceneObject);
                return created;
            }
        }

        protected override void Awake() => _instance = this;

        protected override void OnDestroy()
        {
            // A later loader's Awake may have replaced the reference; destroying the older one
            // must not clear it.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        private PlayerCar? CreateEquipped()
        {
            const string path = "Cars/Car";
            var template = Resources.LoadTemplate(path);
            var car = template?.Instantiate<PlayerCar>();
            if (car is null)
            {
                EngineLog.Error($"PlayerCarLoader: the vehicle template \"{path}\" is missing or has no PlayerCar; the level has no vehicle.");
            }

            return car;
        }
    }
}

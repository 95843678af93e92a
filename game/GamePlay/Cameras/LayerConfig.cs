using Loom;

namespace GamePlay.Cameras
{
    /// <summary>The physics layers the gameplay probes against, authored as "Configs/LayerConfig".</summary>
    public sealed class LayerConfig : DataAsset
    {
        public const string ResourcePathName = "Configs/LayerConfig";

        private static LayerConfig? _instance;
        private static bool _reported;

        public LayerMask pathLayer;
        public int pathIndex;
        public LayerMask groundLayer;
        public int groundIndex;
        public LayerMask worldObjectsLayer;

        /// <summary>Loaded on first use and kept; none (reported once) when the asset is missing.</summary>
        public static LayerConfig? Instance
        {
            get
            {
                if (_instance is null)
                {
                    _instance = Resources.Load<LayerConfig>(ResourcePathName);
                    if (_instance is null && !_reported)
                    {
                        _reported = true;
                        EngineLog.Error($"LayerConfig: no configuration at \"{ResourcePathName}\"; probes that need a layer mask hit nothing.");
                    }
                }

                return _instance;
            }
        }

        public LayerMask PathLayer => pathLayer;
        public int PathLayerIndex => pathIndex;
        public LayerMask GroundLayer => groundLayer;
        public int GroundLayerIndex => groundIndex;
        public LayerMask WorldObjectsLayer => worldObjectsLayer;

        /// <summary>Masks for callers that must not fail when the asset is missing.</summary>
        internal static int PathMask => Instance?.pathLayer.Value ?? 0;
        internal static int GroundMask => Instance?.groundLayer.Value ?? 0;
        internal static int WorldObjectsMask => Instance?.worldObjectsLayer.Value ?? 0;
    }
}

/*
 * Swaps the global fog and ambient values for this component's own just before the camera on the
 * same object draws, and puts the old ones back right after. Camera.PreRender and
 * Camera.PostRender are static events that pass the camera being drawn, so each handler first
 * compares it with the one found in OnEnable. The saved fields carry the global values from one
 * handler to the other, and dirty tells whether they are still waiting to be put back.
 */
using Loom;

namespace GamePlay.Cameras
{
    /// <summary>Fog and ambient light of its own for one camera, applied only while that camera draws.</summary>
    public class CameraRenderSettings : Component
    {
        public bool fogEnabled;
        public Color fogColor = new(1f, 1f, 1f, 1f);
        public float fogStartDistance;
        public float fogEndDistance = 50f;
        public Color ambientLight = new(0.5f, 0.5f, 0.5f, 1f);

        private bool savedFog;
        private Color savedFogColor;
        private float savedFogStart;
        private float savedFogEnd;
        private Color savedAmbient;
        /// <summary>
        /// True only between a swap and its restore. Without it, Restore would write unset or
        /// outdated saved values over the global settings.
        /// </summary>
        private bool dirty;
        private Camera? _camera;

        protected override void OnEnable()
        {
            _camera = GetComponent<Camera>();
            Camera.PreRender += OnPreRender;
            Camera.PostRender += OnPostRender;
        }

        protected override void OnDisable()
        {
            Camera.PreRender -= OnPreRender;
            Camera.PostRender -= OnPostRender;
            // A disable between the two events would otherwise leave this camera's values in
            // force, as PostRender is no longer heard.
            Restore();
        }

        internal void OnPreRender(Camera rendering)
        {
            if (!ReferenceEquals(rendering, _camera) || _camera is null || !_camera.Enabled || !Enabled)
            {
                return;
            }

            savedFog = RenderSettings.Fog;
            savedFogColor = RenderSettings.FogColor;
            savedFogStart = RenderSettings.FogStartDistance;
            savedFogEnd = RenderSettings.FogEndDistance;
            savedAmbient = RenderSettings.AmbientLight;
            RenderSettings.Fog = fogEnabled;
            RenderSettings.FogColor = fogColor;
            RenderSettings.FogStartDistance = fogStartDistance;
            RenderSettings.FogEndDistance = fogEndDistance;
            RenderSettings.AmbientLight = ambientLight;
            dirty = true;
        }

        internal void OnPostRender(Camera rendering)
        {
            // Enabled is not asked here, so a camera switched off after the swap still gives the
            // global values back.
            if (ReferenceEquals(rendering, _camera))
            {
                Restore();
            }
        }

        private void Restore()
        {
            if (!dirty)
            {
                return;
            }

            RenderSettings.Fog = savedFog;
            RenderSettings.FogColor = savedFogColor;
            RenderSettings.FogStartDistance = savedFogStart;
            RenderSettings.FogEndDistance = savedFogEnd;
            RenderSettings.AmbientLight = savedAmbient;
            dirty = false;
        }
    }
}

using GamePlay.Cameras;
using Loom;
using Loom.UI;

namespace GameCore.UI
{
    /// <summary>Keeps its anchored position over a 3D object as the gameplay camera sees it.</summary>
    public sealed class Position3DTracker : Component
    {
        public Transform? Target3D;

        [NonSerializedField] private RectTransform? _rectTransform;

        public RectTransform? rectTransform => _rectTransform ??= Transform as RectTransform;

        protected override void Update()
        {
            if (Target3D is not null && rectTransform is { } rect && GamePlayCamera.Instance is { } camera)
            {
                rect.anchoredPosition = camera.ScreenPos(Target3D);
            }
        }
    }
}

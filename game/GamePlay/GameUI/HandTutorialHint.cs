using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.SlingShot;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>The hand that shows a new player where to pull: it follows the vehicle and goes at the first touch.</summary>
public sealed class HandTutorialHint : Component
{
    public RectTransform? content;
    public SceneObject? hint;
    public bool shown;

    protected override void OnEnable()
    {
        hint?.SetActive(true);
        shown = true;
    }

    protected override void Update()
    {
        if (!shown)
        {
            return;
        }

        if (content is not null && GamePlayCamera.Instance is { } camera && PlayerCarLoader.Instance?.PlayerCar is { } car)
        {
            content.anchoredPosition = camera.ScreenPos(car.Transform);
        }

        if (Input.PointerPressed || CarInputManager.Instance is { IsStretching: true })
        {
            hint?.SetActive(false);
        }
    }
}

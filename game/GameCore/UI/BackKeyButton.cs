using Loom;
using Loom.UI;

namespace GameCore.UI;

/// <summary>
/// Lets the device back key (Escape on the desktop) press this back button. A back press clicks the one back button
/// the player could press now: active and interactable, uncovered at its centre, and in one of <see cref="states"/>
/// when that list is set (a tab that is the way back from one page only); the top-most when several qualify. While a
/// loading overlay covers the screen, or with no such button on screen, the key does nothing.
/// </summary>
/// <remarks>
/// A popup puts one on its close button. A popup that also hides itself on the key's release finds itself hidden
/// already, and a popup without one still covers the buttons below it, so a press never steps back behind a popup.
/// </remarks>
public sealed class BackKeyButton : Component
{
    /// <summary>The game states in which the button answers the key; empty: all.</summary>
    public List<GameState> states = new();

    private static readonly List<BackKeyButton> Listening = new();
    private static readonly List<RaycastResult> Hits = new();
    private static int enableCounter;

    private int enableOrder;

    protected override void OnEnable()
    {
        if (Listening.Count == 0)
        {
            GameControllerInputManager.OnBackClicked += BackClicked;
        }

        if (!Listening.Contains(this))
        {
            Listening.Add(this);
        }

        enableOrder = ++enableCounter;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (Listening.Remove(this) && Listening.Count == 0)
        {
            GameControllerInputManager.OnBackClicked -= BackClicked;
        }
    }

    private static void BackClicked()
    {
        if (LoadingPage.IsShowed || WaitingScreen.IsShowed)
        {
            return;
        }

        BackKeyButton? top = null;
        var topOrder = 0;
        foreach (var candidate in Listening.ToArray())
        {
            if (candidate.Answers(out var order) && (top is null || order > topOrder || (order == topOrder && candidate.enableOrder > top.enableOrder)))
            {
                top = candidate;
                topOrder = order;
            }
        }

        top?.Press();
    }

    // The canvas order the button is drawn in, when the player could press it now.
    private bool Answers(out int canvasOrder)
    {
        canvasOrder = 0;
        if (IsDestroyed || !IsActiveAndEnabled || GetComponent<Button>() is not { } button || !button.IsActive() || !button.IsInteractable())
        {
            return false;
        }

        if (states.Count > 0 && (GameController.Instance is not { } controller || !states.Contains(controller.CurrentGameState)))
        {
            return false;
        }

        if (Transform is not RectTransform rect || GetComponentInParent<Canvas>() is not { } canvas || EventSystem.Current is not { } events)
        {
            return false;
        }

        canvasOrder = canvas.RootCanvas.sortingOrder;
        events.RaycastAll(new PointerEventData { Position = RectTransformUtility.CenterScreenPoint(rect) }, Hits);
        var hit = Hits.Count > 0 ? Hits[0].GameObject : null;
        Hits.Clear();
        // Off screen, or under another widget (a popup over the page): not the player's to press.
        return hit is not null && hit.Transform.IsChildOf(Transform);
    }

    private void Press() => ExecuteEvents.Execute(SceneObject, new PointerEventData { Button = InputButton.Left }, ExecuteEvents.PointerClickHandler);

    internal static void ResetForTests()
    {
        Listening.Clear();
        GameControllerInputManager.OnBackClicked -= BackClicked;
    }
}

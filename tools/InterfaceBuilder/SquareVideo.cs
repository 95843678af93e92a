using System.Text.Json.Nodes;
using GameCore.UI;
using GamePlay.GameUI;
using Loom;
using Loom.UI;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The square cross-promotion video: its template (a framed picture of the video's render target under a canvas group
/// the view fades) and its holder on the worlds page, in the corner beside the world card's top, clear of the card, the
/// arrows and Play. The holder follows the worlds page's state: shown, it asks the view to show; hidden, to hide, so
/// no campaign plays while the page is away.
/// </summary>
internal static class SquareVideo
{
    public const double Size = 190;

    public static void Write(string content) =>
        LevelBuilder.J.Write(Path.Combine(content, TrovController.TemplatePath + ".template.json"), Template());

    private static JsonObject Template() => new()
    {
        ["objects"] = new JsonArray(Obj("TrovVideo", comps:
        [
            Stretch(),
            Comp<CanvasGroup>(new JsonObject { [nameof(CanvasGroup.alpha)] = 0 }),
        ], children:
        [
            Obj("Shadow", comps: [Stretch(-4, -10, -4, 2), Image("builtin:rounded:36", "#1B243840")]),
            Obj("Frame", comps: [Stretch(), Image("builtin:rounded:36", "#FFFFFF")]),
            // The taps land here and reach the view on the holder above.
            Obj("Video", comps:
            [
                Stretch(10, 10, 10, 10),
                Comp<RawImage>(new JsonObject { ["color"] = "#FFFFFF", ["raycastTarget"] = true }),
            ]),
        ])),
    };

    /// <summary>The holder with the view, for the worlds page.</summary>
    public static JsonObject Holder() =>
        Obj("Square Video", comps:
        [
            // Its top lines up with the world card's, in the margin left of the card.
            At(0, 1, 18 + Size / 2, -160 - Size / 2, Size, Size),
            Comp<CanvasGroup>(),
            Comp<UiAnimation>(new JsonObject
            {
                [nameof(UiAnimation.ShowGameStates)] = States(GameState.MAIN_MENU_PLAY),
                [nameof(UiAnimation.fadeInOut)] = true,
                [nameof(UiAnimation.ShowDuration)] = 0.25,
                // With a move the panel keeps its authored place as its shown pose.
                [nameof(UiAnimation.DeltaPos)] = V(0, 40, 0),
                // The view's own object stays active: its wait and its video live on it.
                [nameof(UiAnimation.EnableDisableObject)] = false,
                [nameof(UiAnimation.OnShowEnd)] = Calls<TrovController>("trov", nameof(TrovController.Show)),
                [nameof(UiAnimation.OnHide)] = Calls<TrovController>("trov", nameof(TrovController.Hide)),
            }),
            Comp<TrovController>(id: "trov"),
        ]);
}

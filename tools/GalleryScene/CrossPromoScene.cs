using System.Text.Json.Nodes;
using App;
using LevelBuilder;
using Loom;
using Loom.UI;
using static GalleryScene.Ui;

namespace GalleryScene;

/// <summary>
/// The cross-promotion showcase: a phone-shaped column (1080 x 1920, scaled to the window's height) with what the
/// campaign service answered, the buttons that show the banner and the interstitial, and what happened last. The
/// bottom of the window stays clear for the banner, which the platform's web view draws along it.
/// </summary>
internal static class CrossPromoScene
{
    private const string ShowcaseId = "showcase";

    public static IEnumerable<JsonObject> Objects()
    {
        yield return Node("Showcase",
        [
            Component<FrameworkStarter>(),
            J.Comp<CrossPromoShowcase>(new JsonObject
            {
                [nameof(CrossPromoShowcase.status)] = Ref("status"),
                [nameof(CrossPromoShowcase.lastEvent)] = Ref("event"),
            }, ShowcaseId),
        ]);
        yield return Node("Camera", [Component<Camera>(new JsonObject
        {
            [nameof(Camera.ClearFlags)] = "SolidColor",
            [nameof(Camera.BackgroundColor)] = "#4F94E8",
        })]);
        yield return Node("Event System", [Component<EventSystem>(), Component<StandaloneInputModule>()]);
        yield return Node("Canvas",
        [
            Component<Canvas>(new JsonObject { [nameof(Canvas.renderMode)] = "ScreenSpaceOverlay" }),
            Component<CanvasScaler>(new JsonObject
            {
                [nameof(CanvasScaler.uiScaleMode)] = "ScaleWithScreenSize",
                [nameof(CanvasScaler.referenceResolution)] = V(1080, 1920),
                [nameof(CanvasScaler.matchWidthOrHeight)] = 1,
            }),
            Component<GraphicRaycaster>(),
        ],
        [
            Node("Column", [Component<RectTransform>(new JsonObject
            {
                [nameof(RectTransform.anchorMin)] = V(0.5, 0),
                [nameof(RectTransform.anchorMax)] = V(0.5, 1),
                [nameof(RectTransform.pivot)] = V(0.5, 0.5),
                [nameof(RectTransform.sizeDelta)] = V(1080, 0),
            })],
            [
                Node("Title", [Band(70, 120, 60), Text("CROSS-PROMOTION", 84)]),
                Node("Subtitle", [Band(190, 60, 60), Text("the studio's other games, from its campaign service", 36, color: Soft, shadow: false)]),
                TextCard("Service Card", 290, 400, "CAMPAIGN SERVICE", "status", "Starting the framework..."),
                ActionButton("Show Banner", -235, 730, "#4CC36B", "SHOW BANNER", nameof(CrossPromoShowcase.ShowBanner)),
                ActionButton("Hide Banner", 235, 730, "#5B6B8C", "HIDE BANNER", nameof(CrossPromoShowcase.HideBanner)),
                ActionButton("Next Banner", -235, 920, "#3E8EDE", "NEXT BANNER", nameof(CrossPromoShowcase.NextBanner)),
                ActionButton("Show Interstitial", 235, 920, "#F08A24", "INTERSTITIAL", nameof(CrossPromoShowcase.ShowInterstitial)),
                TextCard("Event Card", 1110, 290, "WHAT HAPPENED", "event", "Nothing shown yet."),
                Node("Banner Note", [Band(1430, 60, 60), Text("the banner shows along the bottom of the window", 34, color: Soft, shadow: false)]),
            ]),
        ]);
    }

    /// <summary>A card at <paramref name="y"/> from the top with a caption and a label that the showcase writes.</summary>
    private static JsonObject TextCard(string name, double y, double height, string caption, string id, string text) =>
        Node(name, [At(0.5, 1, 0, -y, 960, height), Rounded(48, Card)],
        [
            Node("Caption", [Band(26, 50, 44), Text(caption, 32, "MiddleLeft", Soft, shadow: false)]),
            Node("Label", [Fill(44, 30, 44, 92), Text(text, 40, "UpperLeft")], id: id),
        ]);

    /// <summary>A rounded button whose click calls the showcase's method.</summary>
    private static JsonObject ActionButton(string name, double x, double y, string colour, string caption, string method)
    {
        var button = Component<Button>(new JsonObject { [nameof(Button.colors)] = Tints("#FFFFFF", "#F2F2F2", "#B8B8B8", "#B4B4B480") });
        button["fields"]![nameof(Button.onClick)] = J.Calls<CrossPromoShowcase>(ShowcaseId, method);
        return Node(name, [At(0.5, 1, x, -y, 450, 160), Rounded(44, colour, raycast: true), button], [Label(caption, 46)]);
    }
}

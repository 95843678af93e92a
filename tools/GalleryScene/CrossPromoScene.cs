using System.Text.Json.Nodes;
using App;
using GameCore.UI;
using LevelBuilder;
using Loom;
using Loom.UI;
using static GalleryScene.Ui;

namespace GalleryScene;

/// <summary>
/// The cross-promotion showcase: a phone-shaped column (1080 x 1920, scaled to the window's height) with what the
/// campaign service answered, the buttons that show the banner and the interstitial, the campaigns with how often
/// each was shown and clicked, and what happened last. The bottom of the window stays clear for the banner, which the
/// platform's web view draws along it (at most 267 units high, in a square or wide window).
/// </summary>
internal static class CrossPromoScene
{
    private const string ShowcaseId = "showcase";

    /// <summary>The campaign rows: the sample service has three games.</summary>
    private const int Rows = 3;

    private const string Waiting = "#F2B82E";

    public static IEnumerable<JsonObject> Objects()
    {
        yield return Node("Showcase",
        [
            Component<FrameworkStarter>(),
            J.Comp<CrossPromoShowcase>(new JsonObject
            {
                [nameof(CrossPromoShowcase.status)] = Ref("status"),
                [nameof(CrossPromoShowcase.statusDetail)] = Ref("statusDetail"),
                [nameof(CrossPromoShowcase.statusDot)] = Ref("statusDot"),
                [nameof(CrossPromoShowcase.lastEvent)] = Ref("event"),
                [nameof(CrossPromoShowcase.campaignDots)] = Refs("campaignDot"),
                [nameof(CrossPromoShowcase.campaignNames)] = Refs("campaignName"),
                [nameof(CrossPromoShowcase.campaignStates)] = Refs("campaignState"),
                [nameof(CrossPromoShowcase.noCampaigns)] = Ref("noCampaigns"),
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
                Node("Title", [Band(60, 120, 60), Text("CROSS-PROMOTION", 76, bold: true)]),
                Node("Subtitle", [Band(182, 56, 60), Text("the studio's other games, inside this one", 36, color: Soft, shadow: false)]),
                ServiceCard(262, 330),
                ActionButton("Show Banner", -235, 618, "#4CC36B", "SHOW BANNER", nameof(CrossPromoShowcase.ShowBanner)),
                ActionButton("Hide Banner", 235, 618, "#5B6B8C", "HIDE BANNER", nameof(CrossPromoShowcase.HideBanner)),
                ActionButton("Next Banner", -235, 788, "#3E8EDE", "NEXT BANNER", nameof(CrossPromoShowcase.NextBanner)),
                ActionButton("Show Interstitial", 235, 788, "#F08A24", "INTERSTITIAL", nameof(CrossPromoShowcase.ShowInterstitial)),
                CampaignsCard(968, 310),
                Node("Event Card", [At(0.5, 1, 0, -1306, 960, 210), Rounded(48, Card)],
                [
                    Caption("WHAT HAPPENED"),
                    Node("Label", [Fill(44, 24, 44, 88), Text("Nothing shown yet.", 38, "UpperLeft")], id: "event"),
                ]),
                Node("Banner Note", [Band(1542, 56, 60), Text("the banner shows along the bottom of the window", 34, color: Soft, shadow: false)]),
            ]),
        ]);
    }

    /// <summary>The status: a dot in the status's colour, the status in capitals, and a detail line below.</summary>
    private static JsonObject ServiceCard(double y, double height) =>
        Node("Service Card", [At(0.5, 1, 0, -y, 960, height), Rounded(48, Card)],
        [
            Caption("CAMPAIGN SERVICE"),
            Node("Dot", [At(0, 1, 62, -130, 36, 36, 0.5, 0.5), Circle(Waiting)], id: "statusDot"),
            Node("Status", [Row(100, 94, 72), Text("STARTING", 54, "MiddleLeft", bold: true)], id: "status"),
            Node("Detail", [Fill(44, 20, 44, 178), Text("The framework is starting.", 34, "UpperLeft", Soft, shadow: false)], id: "statusDetail"),
        ]);

    /// <summary>One row per campaign: a dot (ready, downloading, installed here), the game's name, and how it did.</summary>
    private static JsonObject CampaignsCard(double y, double height) =>
        Node("Campaigns Card", [At(0.5, 1, 0, -y, 960, height), Rounded(48, Card)],
        [
            Caption("CAMPAIGNS"),
            Node("None", [Fill(44, 24, 44, 88), Text("-", 36, "UpperLeft", Soft, shadow: false)], id: "noCampaigns"),
            .. Enumerable.Range(0, Rows).Select(i => Node($"Campaign {i + 1}", [Row(0, 88 + i * 72, 66)],
            [
                Node("Dot", [At(0, 0.5, 62, 0, 28, 28, 0.5, 0.5), Circle(Waiting)], id: "campaignDot" + i),
                Node("Name", [Span(100, 0.55), Text("-", 42, "MiddleLeft")], id: "campaignName" + i),
                Node("State", [Span(44, 0.45, right: true), Text("-", 32, "MiddleRight", Soft, shadow: false)], id: "campaignState" + i),
            ], active: false)),
        ]);

    private static JsonObject Caption(string text) => Node("Caption", [Band(26, 50, 44), Text(text, 32, "MiddleLeft", Soft, shadow: false)]);

    private static JsonArray Refs(string prefix) => new(Enumerable.Range(0, Rows).Select(i => (JsonNode)Ref(prefix + i)).ToArray());

    /// <summary>A band across its parent from <paramref name="left"/> in, <paramref name="y"/> down from the top.</summary>
    private static JsonObject Row(double left, double y, double height) =>
        Component<RectTransform>(new JsonObject
        {
            [nameof(RectTransform.anchorMin)] = V(0, 1),
            [nameof(RectTransform.anchorMax)] = V(1, 1),
            [nameof(RectTransform.pivot)] = V(0, 1),
            [nameof(RectTransform.offsetMin)] = V(left, -y - height),
            [nameof(RectTransform.offsetMax)] = V(-44, -y),
        });

    /// <summary>A share of its parent's width, from the left edge in (or the right edge in), its full height.</summary>
    private static JsonObject Span(double inset, double share, bool right = false) =>
        Component<RectTransform>(new JsonObject
        {
            [nameof(RectTransform.anchorMin)] = V(right ? 1 - share : 0, 0),
            [nameof(RectTransform.anchorMax)] = V(right ? 1 : share, 1),
            [nameof(RectTransform.pivot)] = V(0.5, 0.5),
            [nameof(RectTransform.offsetMin)] = V(right ? 0 : inset, 0),
            [nameof(RectTransform.offsetMax)] = V(right ? -inset : 0, 0),
        });

    /// <summary>A rounded button with the game's click sound whose click calls the showcase's method.</summary>
    private static JsonObject ActionButton(string name, double x, double y, string colour, string caption, string method)
    {
        var button = Component<Button>(new JsonObject { [nameof(Button.colors)] = Tints("#FFFFFF", "#F2F2F2", "#B8B8B8", "#B4B4B480") });
        button["fields"]![nameof(Button.onClick)] = J.Calls<CrossPromoShowcase>(ShowcaseId, method);
        return Node(name, [At(0.5, 1, x, -y, 450, 150), Rounded(44, colour, raycast: true), button, Component<UIButton>()], [Label(caption, 46)]);
    }
}

/*
 * Builds the JSON object tree of the rating popup and draws the star and cross sprites that it
 * shows. The parts of the tree find each other by string ids: the stars and the close button call
 * the component with the id ratePopup, and the card's mirror component lists the stars and the
 * button by theirs. WritePictures saves the sprites under the names that Build refers to, so the
 * two must change together.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using GameCore.UI;
using GamePlay.GameUI;
using Loom.UI;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The rate-the-game popup of the level interface: a dimmed screen, a card with the question and five stars, and a
/// close button that the back key presses. The stars and the close button change sides in right-to-left languages.
/// </summary>
internal static class RatePopup
{
    /// <summary>
    /// Raising this takes more than the number: the row is centred on star 3, and each star calls a
    /// method that carries its own number.
    /// </summary>
    private const int Stars = 5;
    private const double StarStep = 150;

    public static JsonObject Build()
    {
        var stars = new List<JsonObject>();
        for (var i = 1; i <= Stars; i++)
        {
            // Gives UserClickedRate1 to UserClickedRate5. The name is put together as text, so the
            // compiler won't notice if such a method is renamed on RateMePopUp.
            var method = "UserClickedRate" + i.ToString(CultureInfo.InvariantCulture);
            // Star 3 has offset 0, so the five stand at -300, -150, 0, 150 and 300; at 136 wide
            // they leave gaps of 14.
            var rect = At(0.5, 0.5, (i - 3) * StarStep, 0, 136, 136);
            // The id belongs to the rectangle, not to the star object, and must match the names in
            // the mirror's target list.
            rect["id"] = "rateStar" + i;
            stars.Add(Obj("Star " + i, comps:
            [
                rect,
                Image(Sprites + "Star", "#FFFFFF", sliced: false, raycast: true),
                ClickCalls<RateMePopUp>("ratePopup", method),
                Feedback(),
            ]));
        }

        var close = At(1, 1, -28, -28, 92, 92, px: 1, py: 1);
        close["id"] = "rateClose";
        return Obj("Rate Popup", comps:
        [
            Stretch(),
            Comp<CanvasGroup>(new JsonObject { [nameof(CanvasGroup.alpha)] = 0 }),
            Comp<RateMePopUp>(new JsonObject
            {
                [nameof(RateMePopUp.UseGameStateToShowHide)] = false,
                [nameof(RateMePopUp.fadeInOut)] = true,
                [nameof(RateMePopUp.ShowDuration)] = 0.35,
                [nameof(RateMePopUp.HideDuration)] = 0.25,
                [nameof(RateMePopUp.DeltaPos)] = V(0, -160, 0),
                [nameof(RateMePopUp.showEase)] = "OutBack",
                [nameof(RateMePopUp.hideEase)] = "InQuad",
                [nameof(RateMePopUp.applicationId)] = RateMePopUp.DefaultApplicationId,
                [nameof(RateMePopUp.fakeApplicationId)] = RateMePopUp.DefaultFakeApplicationId,
            }, id: "ratePopup"),
        ], children:
        [
            // Wider than the screen, so the slide never uncovers an edge.
            Obj("Dim", comps: [Stretch(-300, -300, -300, -300), Image(null, "#0B1220B8", raycast: true)]),
            Obj("Card", comps:
            [
                At(0.5, 0.5, 0, 0, 900, 700),
                Image("builtin:rounded:60", "#FFFFFF"),
                Comp<RightToLeftMirror>(new JsonObject
                {
                    [nameof(RightToLeftMirror.targets)] = new JsonArray(Enumerable.Range(1, Stars).Select(i => (JsonNode)Ref("rateStar" + i)).Append(Ref("rateClose")).ToArray()),
                }),
            ], children:
            [
                Obj("Badge", comps: [At(0.5, 1, 0, 10, 230, 230), Image(Sprites + "Star", "#FFFFFF", sliced: false)]),
                Label("Title", Rect(0, 1, 1, 1, 0, -150, -100, 100, py: 1), "Enjoying the game?", 66, Dark, key: "rate_title"),
                Label("Body", Rect(0, 1, 1, 1, 0, -262, -140, 150, py: 1), "Tap a star to rate the game. Your rating helps us a lot!", 44, "#55627A",
                    key: "rate_body"),
                Obj("Stars", comps: [At(0.5, 0, 0, 130, 800, 160)], children: stars),
                Obj("Close", comps:
                [
                    close,
                    Image("builtin:circle", "#E9EEF5", sliced: false, raycast: true),
                    ClickCalls<RateMePopUp>("ratePopup", nameof(RateMePopUp.BackButtonClicked)),
                    Feedback(),
                    Comp<BackKeyButton>(),
                ], children: [Obj("Cross", comps: [At(0.5, 0.5, 0, 0, 44, 44), Image(Sprites + "Cross", "#6B7A93", sliced: false)])]),
            ]),
        ]);
    }

    public static void WritePictures(string content)
    {
        var dir = Path.Combine(content, "UI", "Sprites");
        var star = new Picture(160, 160);
        // The same star three times, each smaller and over the last: a dark edge, the face, and a
        // small highlight up and to the left.
        star.Fill(Picture.Polygon(StarPoints(80, 84, 78, 34)), Picture.Rgb("#E59A0B"));
        star.Fill(Picture.Polygon(StarPoints(80, 82, 64, 28)), Picture.Rgb("#FFC81E"));
        star.Fill(Picture.Polygon(StarPoints(72, 66, 22, 9)), Picture.Rgb("#FFE27A"));
        star.Save(Path.Combine(dir, "Star.png"));

        var cross = new Picture(44, 44);
        // The minimum of two distances joins the shapes, so both strokes are painted in one pass.
        // With radius 5 they stay 3 pixels clear of the sides.
        cross.Fill(p => MathF.Min(Picture.Segment(8, 8, 36, 36, 5)(p), Picture.Segment(36, 8, 8, 36, 5)(p)), Picture.Rgb("#FFFFFF"));
        cross.Save(Path.Combine(dir, "Cross.png"));
    }

    /// <summary>
    /// Ten corners 36 degrees apart, alternating between the outer and inner radius. The first
    /// points straight up because y grows downwards: for (80, 84, 78, 34), i = 0 gives (80, 6) and
    /// i = 5 gives (80, 118).
    /// </summary>
    private static (float X, float Y)[] StarPoints(float cx, float cy, float outer, float inner) =>
        Enumerable.Range(0, 10).Select(i =>
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2f + i * MathF.PI / 5f;
            return (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }).ToArray();
}

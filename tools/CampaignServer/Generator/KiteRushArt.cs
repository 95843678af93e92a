/*
 * Paints the pictures of a kite game: a banner backdrop, an icon and one frame of a looping video,
 * each laid down from back to front. The figure itself comes from the private Kite method, which
 * works in shares of its size argument and so fits each picture. Backdrop and Icon pass their
 * outline as a clip, because the tail hangs past the lower edge; Scene passes null and lets the
 * raster's bounds cut it. The kite's motion in Scene is built from sines of t that complete whole
 * cycles, so the last frame leads back to the first.
 */
using System.Numerics;
using static CampaignServer.Generator.Shapes;

namespace CampaignServer.Generator;

/// <summary>Kite Rush: a kite with a bow tail riding the wind over a field at sunset.</summary>
public sealed class KiteRushArt : GameArt
{
    private static readonly Vector4 SkyTop = Raster.Rgb("#FF7F50");
    private static readonly Vector4 SkyLow = Raster.Rgb("#FFD27A");
    private static readonly Vector4 Sun = Raster.Rgb("#FFF4C2");
    private static readonly Vector4 Field = Raster.Rgb("#6CCB5F");
    private static readonly Vector4 FieldBack = Raster.Rgb("#4FB35A");
    private static readonly Vector4 KiteBlue = Raster.Rgb("#3D7BF2");
    private static readonly Vector4 KiteLight = Raster.Rgb("#8FC1FF");
    private static readonly Vector4 Bow = Raster.Rgb("#FF5A4A");
    private static readonly Vector4 BowOther = Raster.Rgb("#FFC81E");
    private static readonly Vector4 Line = Raster.Rgb("#FFFFFF", 0.8f);

    public override string Folder => "kite-rush";
    public override string App => "com.vantrel.kiterush";
    public override string Title => "Kite Rush";

    protected override void Backdrop(Raster r, Shape card, float w, float h)
    {
        r.Fill(card, Gradient(Vector2.Zero, new Vector2(0, h), SkyTop, SkyLow));
        r.Fill(Intersect(card, Circle(new Vector2(w * 0.5f, h * 0.55f), h * 0.32f)), Sun with { W = 0.9f });
        r.Fill(Intersect(card, Cloud(new Vector2(w * 0.7f, h * 0.45f), h * 0.55f)), White with { W = 0.6f });
        r.Fill(Intersect(card, Circle(new Vector2(w * 0.35f, h * 2.2f), h * 1.35f)), FieldBack);
        r.Fill(Intersect(card, Circle(new Vector2(w * 0.7f, h * 2.4f), h * 1.5f)), Field);
        // Cards up to seven times as wide as high, such as 640 x 100, get no kite; 1456 x 180, at
        // about 8.1, does.
        if (w / h > 7f)
        {
            // The wide banner has room for a kite between the game's name and the button.
            Kite(r, card, new Vector2(w * 0.75f, h * 0.36f), h * 0.5f, 0.3f, 0.4f);
        }
    }

    protected override void Icon(Raster r, Shape square, float x, float y, float s)
    {
        r.Fill(square, Gradient(new Vector2(0, y), new Vector2(0, y + s), SkyTop, SkyLow));
        r.Fill(Intersect(square, Circle(new Vector2(x + s * 0.5f, y + s * 1.6f), s * 0.8f)), Field);
        Kite(r, square, new Vector2(x + s * 0.52f, y + s * 0.38f), s * 0.62f, -0.2f, 0.25f);
    }

    protected override void Scene(Raster r, float s, float t)
    {
        r.Fill(_ => -1f, Gradient(Vector2.Zero, new Vector2(0, s), SkyTop, SkyLow));
        r.Fill(Circle(new Vector2(s * 0.78f, s * 0.62f), s * 0.13f), Sun with { W = 0.9f });
        r.Fill(Cloud(new Vector2(Drift(s * 0.2f, t, s, s * 0.3f), s * 0.5f), s * 0.3f), White with { W = 0.7f });
        r.Fill(Cloud(new Vector2(Drift(s * 0.75f, t, s, s * 0.3f), s * 0.33f), s * 0.22f), White with { W = 0.55f });
        r.Fill(Circle(new Vector2(s * 0.25f, s * 1.5f), s * 0.72f), FieldBack);
        r.Fill(Circle(new Vector2(s * 0.8f, s * 1.6f), s * 0.8f), Field);

        var phase = t * MathF.Tau;
        // The vertical sine runs at twice the horizontal rate, so the kite traces a figure of
        // eight, with x between 0.34 s and 0.66 s and y between 0.37 s and 0.47 s.
        var at = new Vector2(s * (0.5f + 0.16f * MathF.Sin(phase)), s * (0.42f + 0.05f * MathF.Sin(2f * phase)));
        // The line sags from the hand at the bottom left up to the kite.
        var hand = new Vector2(s * 0.1f, s * 1.02f);
        var previous = hand;
        for (var i = 1; i <= 12; i++)
        {
            var u = i / 12f;
            // The sag is 0.06 s at u = 0.5 and falls to zero at u = 1, so the line meets the kite,
            // which is drawn later and hides the end.
            var point = Vector2.Lerp(hand, at, u) + new Vector2(0f, MathF.Sin(u * MathF.PI) * s * 0.06f);
            r.Fill(Capsule(previous, point, s * 0.004f), Line);
            previous = point;
        }

        Kite(r, null, at, s * 0.3f, 0.28f * MathF.Sin(phase + 0.6f), t);
    }

    /// <summary>The kite, <paramref name="size"/> tall, its middle at <paramref name="at"/>, turned by <paramref name="tilt"/>; its tail waves with <paramref name="t"/>.</summary>
    private static void Kite(Raster r, Shape? clip, Vector2 at, float size, float tilt, float t)
    {
        var (sin, cos) = MathF.SinCos(tilt);
        // Turns a point given in kite sizes, then scales it and moves it to the page. With y down,
        // a positive tilt leans the top to the right.
        Vector2 Turn(Vector2 v) => at + new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos) * size;
        Shape Clip(Shape shape) => clip is null ? shape : Intersect(clip, shape);

        var top = Turn(new Vector2(0f, -0.42f));
        var right = Turn(new Vector2(0.32f, -0.08f));
        var bottom = Turn(new Vector2(0f, 0.58f));
        var left = Turn(new Vector2(-0.32f, -0.08f));
        var middle = Turn(new Vector2(0f, -0.08f));

        var previous = bottom;
        for (var i = 1; i <= 5; i++)
        {
            // These offsets skip Turn, so the tail hangs straight down the page whatever the tilt.
            // Two whole waves pass as t goes from 0 to 1, which keeps the loop seamless, and the
            // lag of 0.9 per knot makes the wave travel down the tail.
            var point = bottom + new Vector2(MathF.Sin(t * MathF.Tau * 2f - i * 0.9f) * size * 0.09f, i * size * 0.16f);
            r.Fill(Clip(Capsule(previous, point, size * 0.012f)), White);
            var bow = i % 2 == 0 ? BowOther : Bow;
            r.Fill(Clip(Polygon(point, point + new Vector2(-size * 0.07f, -size * 0.04f), point + new Vector2(-size * 0.07f, size * 0.04f))), bow);
            r.Fill(Clip(Polygon(point, point + new Vector2(size * 0.07f, -size * 0.04f), point + new Vector2(size * 0.07f, size * 0.04f))), bow);
            previous = point;
        }

        // The shadow is moved down the page, not along the tilt, and must be laid before the
        // panels so that only its lower rim shows.
        r.Fill(Clip(Offset(Polygon(top, right, bottom, left), new Vector2(0f, size * 0.04f))), Outline with { W = 0.25f });
        r.Fill(Clip(Polygon(top, right, middle)), KiteLight);
        r.Fill(Clip(Polygon(top, middle, left)), KiteBlue);
        r.Fill(Clip(Polygon(middle, right, bottom)), KiteBlue);
        r.Fill(Clip(Polygon(left, middle, bottom)), KiteLight);
        // The two spars go last because they run along the seams between the four panels and cover
        // them.
        r.Fill(Clip(Capsule(top, bottom, size * 0.014f)), White);
        r.Fill(Clip(Capsule(left, right, size * 0.014f)), White);
    }
}

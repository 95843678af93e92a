/*
 * Paints the pictures of a ball-and-hoop game: a banner backdrop, an icon and one frame of a
 * looping video. Each method lays Raster fills from back to front, so the order of calls decides
 * what hides what. Icon and Scene split the hoop at its centre line and draw the ball between the
 * halves, so it seems to pass through. Scene keeps no state between frames; the ball, its shadow
 * and the sparks follow from t.
 */
using System.Numerics;
using static CampaignServer.Generator.Shapes;

namespace CampaignServer.Generator;

/// <summary>Hoop Hopper: a ball bouncing through hoops under a blue sky over green hills.</summary>
public sealed class HoopHopperArt : GameArt
{
    private static readonly Vector4 SkyTop = Raster.Rgb("#3FA9F5");
    private static readonly Vector4 SkyLow = Raster.Rgb("#BDE8FF");
    private static readonly Vector4 Hill = Raster.Rgb("#5ED36A");
    private static readonly Vector4 HillBack = Raster.Rgb("#3DB35A");
    private static readonly Vector4 Hoop = Raster.Rgb("#FF5A4A");
    private static readonly Vector4 HoopBack = Raster.Rgb("#C8403A");
    private static readonly Vector4 Ball = Raster.Rgb("#FFB020");
    private static readonly Vector4 Shine = Raster.Rgb("#FFE38A");
    private static readonly Vector4 Pole = Raster.Rgb("#E9EEF5");

    public override string Folder => "hoop-hopper";
    public override string App => "com.vantrel.hoophopper";
    public override string Title => "Hoop Hopper";

    protected override void Backdrop(Raster r, Shape card, float w, float h)
    {
        r.Fill(card, Gradient(Vector2.Zero, new Vector2(0, h), SkyTop, SkyLow));
        r.Fill(Intersect(card, Cloud(new Vector2(w * 0.5f, h * 0.42f), h * 0.7f)), White with { W = 0.85f });
        r.Fill(Intersect(card, Cloud(new Vector2(w * 0.82f, h * 0.3f), h * 0.5f)), White with { W = 0.7f });
        // Only the cap of this large circle shows, its top at 2.1 h - 1.35 h = 0.75 h.
        r.Fill(Intersect(card, Circle(new Vector2(w * 0.3f, h * 2.1f), h * 1.35f)), HillBack);
        r.Fill(Intersect(card, Circle(new Vector2(w * 0.75f, h * 2.3f), h * 1.45f)), Hill);
        // A 640 x 100 card has a ratio of 6.4 and gets no hoops; 1456 x 180 gives about 8.1 and
        // does.
        if (w / h > 7f)
        {
            // The wide banner has room for the game's hoops, between its name and the button.
            for (var i = 0; i < 2; i++)
            {
                var c = new Vector2(w * (0.725f + 0.05f * i), h * (0.52f - 0.08f * i));
                r.Fill(Intersect(card, Ring(Ellipse(c, new Vector2(h * 0.08f, h * 0.22f)), h * 0.05f)), Hoop with { W = 0.7f });
            }
        }
    }

    protected override void Icon(Raster r, Shape square, float x, float y, float s)
    {
        r.Fill(square, Gradient(new Vector2(0, y), new Vector2(0, y + s), SkyTop, SkyLow));
        r.Fill(Intersect(square, Circle(new Vector2(x + s * 0.5f, y + s * 1.55f), s * 0.75f)), Hill);
        var hoop = Ellipse(new Vector2(x + s * 0.62f, y + s * 0.46f), new Vector2(s * 0.13f, s * 0.3f));
        // The second operand is negative left of the hoop's centre, so only the ring's left half
        // remains; the ball then covers it, and the right half goes on last.
        r.Fill(Intersect(Ring(hoop, s * 0.08f), p => p.X - (x + s * 0.62f)), HoopBack);
        BallAt(r, new Vector2(x + s * 0.56f, y + s * 0.46f), s * 0.17f);
        r.Fill(Intersect(Ring(hoop, s * 0.08f), p => x + s * 0.62f - p.X), Hoop);
    }

    protected override void Scene(Raster r, float s, float t)
    {
        r.Fill(_ => -1f, Gradient(Vector2.Zero, new Vector2(0, s), SkyTop, SkyLow));
        r.Fill(Cloud(new Vector2(Drift(s * 0.3f, t, s, s * 0.3f), s * 0.34f), s * 0.36f), White with { W = 0.9f });
        r.Fill(Cloud(new Vector2(Drift(s * 0.85f, t, s, s * 0.3f), s * 0.24f), s * 0.26f), White with { W = 0.75f });
        r.Fill(Circle(new Vector2(s * 0.2f, s * 1.45f), s * 0.7f), HillBack);
        r.Fill(Circle(new Vector2(s * 0.85f, s * 1.55f), s * 0.78f), Hill);

        // The ball flies one arc per loop and goes through the hoop at its top.
        var ground = s * 0.8f;
        var lift = s * 0.37f;
        var hoopAt = new Vector2(s * 0.53f, ground - lift);
        var radius = s * 0.062f;
        // The ball starts and ends 1.5 radii outside the frame, so the loop's restart is out of
        // sight. The term 4 t (1 - t) is 0 at both ends, which is ground level, and 1 at t = 0.5,
        // where the ball is level with the hoop's centre.
        var ball = new Vector2(-radius * 1.5f + t * (s + 3f * radius), ground - 4f * lift * t * (1f - t));
        var hoop = Ellipse(hoopAt, new Vector2(s * 0.055f, s * 0.16f));
        r.Fill(Capsule(hoopAt + new Vector2(0, s * 0.16f), new Vector2(hoopAt.X, s * 1.1f), s * 0.018f), Pole);
        r.Fill(Intersect(Ring(hoop, s * 0.03f), p => p.X - hoopAt.X), HoopBack);
        // The shadow narrows from 1.2 radii with the ball at ground level to 0.6 at the top of the
        // arc.
        r.Fill(Ellipse(new Vector2(ball.X, ground + radius * 0.9f), new Vector2(radius * (1.2f - 0.6f * (ground - ball.Y) / lift), radius * 0.25f)),
            Outline with { W = 0.18f });
        BallAt(r, ball, radius);
        r.Fill(Intersect(Ring(hoop, s * 0.03f), p => hoopAt.X - p.X), Hoop);

        // A burst of sparks just after the ball goes through.
        var burst = (t - 0.5f) / 0.2f;
        // At t = 0.6 burst is 0.5, so the sparks sit 0.15 s from the hoop's centre with radius
        // 0.009 s.
        if (burst is > 0f and < 1f)
        {
            for (var i = 0; i < 8; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.PI / 4f);
                var at = hoopAt + new Vector2(cos, sin) * s * (0.08f + 0.14f * burst);
                r.Fill(Circle(at, s * 0.018f * (1f - burst)), Shine);
            }
        }
    }

    private static void BallAt(Raster r, Vector2 centre, float radius)
    {
        r.Fill(Circle(centre, radius), Ball);
        // With y down, negative offsets put the highlight at the upper left, wholly inside the
        // ball.
        r.Fill(Circle(centre + new Vector2(-radius * 0.35f, -radius * 0.35f), radius * 0.3f), Shine);
    }
}

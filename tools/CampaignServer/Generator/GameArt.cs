using System.Numerics;
using SplashFrames;
using static CampaignServer.Generator.Shapes;

namespace CampaignServer.Generator;

/// <summary>
/// The pictures of one promoted game, in the game's look (bright flat colours, rounded shapes, bold white lettering
/// with a dark outline): its banners, which all share one layout (the game's icon, its name, a green play button),
/// and the frames of its square video.
/// </summary>
public abstract class GameArt
{
    public static readonly Vector4 Outline = Raster.Rgb("#1B2438");
    public static readonly Vector4 White = Raster.Rgb("#FFFFFF");
    public static readonly Vector4 Play = Raster.Rgb("#4CC36B");
    public static readonly Vector4 PlayEdge = Raster.Rgb("#2E9E50");

    /// <summary>The folder of the game's campaign, also its name in the service's addresses.</summary>
    public abstract string Folder { get; }

    /// <summary>The game's Android package name.</summary>
    public abstract string App { get; }

    public abstract string Title { get; }

    public string StoreLink => "https://play.google.com/store/apps/details?id=" + App;

    /// <summary>The banner's background, inside <paramref name="card"/>.</summary>
    protected abstract void Backdrop(Raster r, Shape card, float width, float height);

    /// <summary>The icon's picture, inside the rounded square <paramref name="square"/> whose box starts at (x, y).</summary>
    protected abstract void Icon(Raster r, Shape square, float x, float y, float size);

    /// <summary>One frame of the square video at <paramref name="t"/> (0 to 1, the loop's start to its end).</summary>
    protected abstract void Scene(Raster r, float size, float t);

    public byte[] Banner(int width, int height)
    {
        var r = new Raster(width, height);
        float w = width, h = height;
        var card = RoundedRect(0, 0, w, h, h * 0.2f);
        Backdrop(r, card, w, h);

        var size = h * 0.74f;
        var ix = h * 0.13f;
        var iy = (h - size) / 2f;
        r.Fill(RoundedRect(ix, iy + h * 0.04f, ix + size, iy + size + h * 0.04f, size * 0.24f), Outline with { W = 0.25f });
        r.Fill(RoundedRect(ix, iy, ix + size, iy + size, size * 0.24f), White);
        var inset = size * 0.06f;
        var square = RoundedRect(ix + inset, iy + inset, ix + size - inset, iy + size - inset, (size - 2f * inset) * 0.2f);
        Icon(r, square, ix + inset, iy + inset, size - 2f * inset);

        var pw = h * 1.3f;
        var ph = h * 0.5f;
        var px1 = w - h * 0.16f;
        var px0 = px1 - pw;
        var py0 = (h - ph) / 2f - h * 0.02f;
        r.Fill(RoundedRect(px0, py0 + h * 0.05f, px1, py0 + ph + h * 0.05f, ph / 2f), PlayEdge);
        r.Fill(RoundedRect(px0, py0, px1, py0 + ph, ph / 2f), Play);
        var playCap = ph * 0.42f;
        Letters(r, "PLAY", new Vector2((px0 + px1 - StrokeFont.Measure("PLAY", playCap)) / 2f, py0 + (ph - playCap) / 2f), playCap, shadow: false);

        var left = ix + size + h * 0.16f;
        var right = px0 - h * 0.16f;
        var cap = MathF.Min(h * 0.36f, (right - left) / MathF.Max(1f, StrokeFont.Measure(Title, 1f)));
        var textWidth = StrokeFont.Measure(Title, cap);
        Letters(r, Title, new Vector2(left + (right - left - textWidth) / 2f, (h - cap) / 2f), cap, shadow: true);
        return Png.Encode(r.ToRgba(), width, height, Title);
    }

    public byte[] VideoFrame(int size, float t)
    {
        var r = new Raster(size, size);
        Scene(r, size, t);
        var cap = size * 0.075f;
        Letters(r, Title, new Vector2((size - StrokeFont.Measure(Title, cap)) / 2f, size * 0.06f), cap, shadow: true);
        return Png.Encode(r.ToRgba(), size, size);
    }

    /// <summary>Bold white capitals with a dark outline, and a soft drop shadow when asked.</summary>
    protected static void Letters(Raster r, string text, Vector2 origin, float cap, bool shadow)
    {
        var (shape, bounds) = StrokeFont.Text(text, origin, cap, 0.3f);
        var outline = cap * 0.11f;
        var grown = (bounds.X0 - outline, bounds.Y0 - outline, bounds.X1 + outline, bounds.Y1 + outline + cap * 0.12f);
        if (shadow)
        {
            r.Fill(Offset(p => shape(p) - outline, new Vector2(0f, cap * 0.12f)), Outline with { W = 0.35f }, grown);
        }

        r.Fill(p => shape(p) - outline, Outline, grown);
        r.Fill(shape, White, bounds);
    }

    /// <summary>A cloud of three puffs on a flat bottom, <paramref name="size"/> wide, its bottom middle at <paramref name="at"/>.</summary>
    protected static Shape Cloud(Vector2 at, float size) => Union(
        Circle(at + new Vector2(-size * 0.25f, -size * 0.16f), size * 0.2f),
        Circle(at + new Vector2(0f, -size * 0.26f), size * 0.26f),
        Circle(at + new Vector2(size * 0.26f, -size * 0.15f), size * 0.18f),
        RoundedRect(at.X - size * 0.45f, at.Y - size * 0.2f, at.X + size * 0.45f, at.Y, size * 0.1f));

    /// <summary>Where a drifting thing is at <paramref name="t"/>: it crosses the picture once per loop and comes back in on the other side.</summary>
    protected static float Drift(float start, float t, float width, float margin) =>
        ((start - t * (width + 2f * margin)) % (width + 2f * margin) + width + 2f * margin) % (width + 2f * margin) - margin;
}

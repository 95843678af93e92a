/*
 * Paints the three pictures of one game: a card backdrop, a square icon, and one moment of a
 * looping animation, all on the same purple-to-pink gradient. Y grows downward, so a tower is
 * built by subtracting block heights from its base line. Later fills cover earlier ones, which
 * makes the order of the calls matter. The icon and the animation share one block painter, while
 * the backdrop draws plain pale boxes.
 */
using System.Numerics;
using static CampaignServer.Generator.Shapes;

namespace CampaignServer.Generator;

/// <summary>Tower Stack: bright blocks dropped one on another into a tower, against a purple-to-pink sky.</summary>
public sealed class TowerStackArt : GameArt
{
    private static readonly Vector4 SkyTop = Raster.Rgb("#7C5CF0");
    private static readonly Vector4 SkyLow = Raster.Rgb("#F27AB8");
    private static readonly Vector4 Base = Raster.Rgb("#3B2A6B");
    /// <summary>
    /// Paired by index with Offsets: the animation runs to Blocks.Length and reads both, so a sixth
    /// colour needs a sixth offset.
    /// </summary>
    private static readonly Vector4[] Blocks =
        [Raster.Rgb("#2EC4D6"), Raster.Rgb("#FFC81E"), Raster.Rgb("#FF6B6B"), Raster.Rgb("#4CC36B"), Raster.Rgb("#FFFFFF")];

    // Where each block comes to rest, off the tower's middle, as a share of its width.
    private static readonly float[] Offsets = [0f, 0.08f, -0.06f, 0.05f, -0.03f];

    public override string Folder => "tower-stack";
    public override string App => "com.vantrel.towerstack";
    public override string Title => "Tower Stack";

    protected override void Backdrop(Raster r, Shape card, float w, float h)
    {
        r.Fill(card, Gradient(Vector2.Zero, new Vector2(w * 0.4f, h * 1.6f), SkyTop, SkyLow));
        for (var i = 0; i < 14; i++)
        {
            // Scattered stars, the same every time.
            var at = new Vector2(w * ((i * 0.37f + 0.11f) % 1f), h * ((i * 0.61f + 0.2f) % 1f));
            r.Fill(Intersect(card, Circle(at, h * (0.018f + 0.01f * (i % 3)))), White with { W = 0.55f });
        }

        // Only cards more than seven times as wide as high go on: 1000 by 100 gets the tower, 600
        // by 100 stops here.
        if (w / h <= 7f)
        {
            return;
        }

        // The wide banner has room for a tower between the game's name and the button.
        var blockW = h * 0.5f;
        var blockH = h * 0.16f;
        var x = w * 0.75f;
        for (var i = 0; i < 5; i++)
        {
            var cx = x + Offsets[i] * blockW * 2f;
            // Bottom edge of block i. The step of 1.05 heights leaves a thin gap, and the fifth
            // block's top ends at 0.168 of h, still inside the card.
            var y1 = h - i * blockH * 1.05f;
            r.Fill(Intersect(card, RoundedRect(cx - blockW / 2f, y1 - blockH, cx + blockW / 2f, y1, blockH * 0.3f)), White with { W = 0.3f });
        }
    }

    protected override void Icon(Raster r, Shape square, float x, float y, float s)
    {
        r.Fill(square, Gradient(new Vector2(x, y), new Vector2(x + s * 0.5f, y + s * 1.5f), SkyTop, SkyLow));
        var blockW = s * 0.56f;
        var blockH = s * 0.17f;
        // Four blocks fill the icon: the fourth ends about 0.19 of s below the top edge, and a
        // fifth would nearly touch it.
        for (var i = 0; i < 4; i++)
        {
            var cx = x + s * 0.5f + Offsets[i] * blockW;
            var y1 = y + s * 0.9f - i * blockH * 1.06f;
            Block(r, square, new Vector2(cx, y1 - blockH / 2f), new Vector2(blockW, blockH), Blocks[i], 0f);
        }
    }

    protected override void Scene(Raster r, float s, float t)
    {
        // The shape gives -1 at every point, which counts as inside, so the gradient covers the
        // whole picture.
        r.Fill(_ => -1f, Gradient(Vector2.Zero, new Vector2(s * 0.4f, s * 1.4f), SkyTop, SkyLow));
        for (var i = 0; i < 10; i++)
        {
            var at = new Vector2(s * ((i * 0.37f + 0.11f) % 1f), s * ((i * 0.53f + 0.23f) % 0.7f) + s * 0.15f);
            r.Fill(Circle(at, s * (0.008f + 0.004f * (i % 3))), White with { W = 0.6f });
        }

        var top = s * 0.86f;
        r.Fill(RoundedRect(s * 0.16f, top, s * 0.84f, s * 0.93f, s * 0.03f), Base);
        var size = new Vector2(s * 0.4f, s * 0.11f);
        // The finished tower fades at the end of the loop, so it can start again from the empty base.
        var fade = t > 0.9f ? 1f - (t - 0.9f) / 0.1f : 1f;
        for (var i = 0; i < Blocks.Length; i++)
        {
            // Starts run 0.04, 0.205, 0.37, 0.535, 0.70 and a fall takes 0.11, so the last block
            // lands at 0.81, before the fade begins at 0.9.
            var start = 0.04f + 0.165f * i;
            var u = (t - start) / 0.11f;
            if (u < 0f)
            {
                // Starts rise with i, so no later block has begun either.
                break;
            }

            var rest = new Vector2(s * 0.5f + Offsets[i] * size.X, top - size.Y * (i + 0.5f));
            Vector2 at;
            var tilt = 0f;
            if (u < 1f)
            {
                // It swings in from the side as it falls, and lands with a small bump.
                var eased = u * u;
                var swing = MathF.Sin(u * MathF.PI) * s * 0.18f * (i % 2 == 0 ? 1f : -1f);
                // Starts one block height above the picture. The sine is zero at both ends of the
                // fall, so the block meets its resting place without a sideways jump.
                at = new Vector2(rest.X + swing, -size.Y + (rest.Y + size.Y) * eased);
                tilt = MathF.Sin(u * MathF.PI) * 0.25f * (i % 2 == 0 ? -1f : 1f);
            }
            else
            {
                // Runs from 1 to 0 while u goes from 1 to 1.25; halfway the block is lifted by
                // 0.01 of s.
                var bump = MathF.Max(0f, 1f - (u - 1f) * 4f);
                at = rest + new Vector2(0f, -MathF.Sin(bump * MathF.PI) * s * 0.01f);
            }

            Block(r, null, at, size, Blocks[i] with { W = fade }, tilt);
        }
    }

    private static void Block(Raster r, Shape? clip, Vector2 centre, Vector2 size, Vector4 colour, float tilt)
    {
        var box = TurnedBox(centre, size, size.Y * 0.28f, tilt);
        var shade = TurnedBox(centre + new Vector2(0f, size.Y * 0.12f), size, size.Y * 0.28f, tilt);
        // Shade, body and highlight all scale with the colour's alpha, so a fading block fades as
        // one.
        r.Fill(clip is null ? shade : Intersect(clip, shade), Outline with { W = 0.3f * colour.W });
        r.Fill(clip is null ? box : Intersect(clip, box), colour);
        var light = TurnedBox(centre + new Vector2(0f, -size.Y * 0.22f), new Vector2(size.X * 0.8f, size.Y * 0.18f), size.Y * 0.09f, tilt);
        r.Fill(clip is null ? light : Intersect(clip, light), White with { W = 0.35f * colour.W });
    }
}

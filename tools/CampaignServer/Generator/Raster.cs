using System.Numerics;

namespace CampaignServer.Generator;

/// <summary>A signed distance in pixels, negative inside the shape; it may understate the distance to the edge, never overstate it.</summary>
public delegate float Shape(Vector2 p);

/// <summary>The colour (straight RGBA, 0..1) a fill paints at a point.</summary>
public delegate Vector4 Paint(Vector2 p);

/// <summary>
/// A small anti-aliased rasteriser for the campaign pictures: shapes are signed distances, each pixel is covered by
/// 4 x 4 samples, colours are laid over what is there. Coordinates are pixels, y down.
/// </summary>
public sealed class Raster(int width, int height)
{
    private const int Samples = 4;
    private const float HalfDiagonal = 0.71f;
    private readonly Vector4[] _px = new Vector4[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public static Vector4 Rgb(string hex, float alpha = 1f) =>
        new(Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, alpha);

    public void Fill(Shape shape, Vector4 colour, (float X0, float Y0, float X1, float Y1)? bounds = null) => Fill(shape, _ => colour, bounds);

    /// <summary>Paints where the shape covers; <paramref name="bounds"/> (pixels) limits the work to where the shape can be.</summary>
    public void Fill(Shape shape, Paint paint, (float X0, float Y0, float X1, float Y1)? bounds = null)
    {
        var (x0, y0, x1, y1) = bounds ?? (0, 0, Width, Height);
        var fromX = Math.Clamp((int)MathF.Floor(x0) - 1, 0, Width);
        var toX = Math.Clamp((int)MathF.Ceiling(x1) + 1, 0, Width);
        var fromY = Math.Clamp((int)MathF.Floor(y0) - 1, 0, Height);
        var toY = Math.Clamp((int)MathF.Ceiling(y1) + 1, 0, Height);
        for (var y = fromY; y < toY; y++)
        {
            for (var x = fromX; x < toX; x++)
            {
                // A shape's distance never overstates how far its edge is, so a pixel whose centre is more than
                // half a diagonal from the edge is wholly in or out and needs no samples.
                var centre = shape(new Vector2(x + 0.5f, y + 0.5f));
                if (centre >= HalfDiagonal)
                {
                    continue;
                }

                if (centre <= -HalfDiagonal)
                {
                    Over(ref _px[y * Width + x], paint(new Vector2(x + 0.5f, y + 0.5f)), 1f);
                    continue;
                }

                var covered = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        if (shape(new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) <= 0f)
                        {
                            covered++;
                        }
                    }
                }

                if (covered > 0)
                {
                    Over(ref _px[y * Width + x], paint(new Vector2(x + 0.5f, y + 0.5f)), covered / (float)(Samples * Samples));
                }
            }
        }
    }

    /// <summary>The pixels as straight RGBA bytes, top row first.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _px.Length; i++)
        {
            bytes[i * 4] = Byte(_px[i].X);
            bytes[i * 4 + 1] = Byte(_px[i].Y);
            bytes[i * 4 + 2] = Byte(_px[i].Z);
            bytes[i * 4 + 3] = Byte(_px[i].W);
        }

        return bytes;
    }

    private static void Over(ref Vector4 under, Vector4 colour, float coverage)
    {
        var a = colour.W * coverage;
        var outA = a + under.W * (1f - a);
        var rgb = outA > 0f
            ? (new Vector3(colour.X, colour.Y, colour.Z) * a + new Vector3(under.X, under.Y, under.Z) * under.W * (1f - a)) / outA
            : Vector3.Zero;
        under = new Vector4(rgb, outA);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

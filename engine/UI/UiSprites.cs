using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Loom.UI;

/// <summary>
/// Sprites for the interface: image files from content/ (PNG and the other image kinds) with an optional
/// "NAME.sprite.json" beside them giving the region, nine-patch borders and pivot, and pictures made in code so
/// rounded buttons and dots need no files. Scene files name them as assets: {"asset": "UI/Panel"}, or
/// {"asset": "builtin:rounded"} (radius 24), "builtin:rounded:N" (radius N pixels), "builtin:circle", "builtin:coin", "builtin:white".
/// </summary>
public static class UiSprites
{
    public const string BuiltinPrefix = "builtin:";
    public const string InfoExtension = ".sprite.json";
    public const int DefaultRadius = 24;

    private static readonly Dictionary<int, Sprite> Rounded = new();
    private static Texture2D? _white;
    private static Sprite? _whiteSprite;
    private static Sprite? _circle;
    private static Sprite? _coin;

    /// <summary>Plain white: what graphics without a texture draw with.</summary>
    public static Sprite White => _whiteSprite ??= Sprite.FromTexture(WhiteTexture);

    internal static Texture2D WhiteTexture => _white ??= MakeWhite();

    /// <summary>A white disc with a soft one-pixel edge, 128 pixels across.</summary>
    public static Sprite Circle => _circle ??= MakeCircle(128);

    /// <summary>A gold coin with a darker rim, an inner ring and a highlight, 96 pixels across: inline sprite 0 of labels.</summary>
    public static Sprite Coin => _coin ??= MakeCoin(96);

    /// <summary>A white rounded rectangle whose corners have <paramref name="radius"/> pixels; its borders slice off the corners.</summary>
    public static Sprite RoundedRect(int radius)
    {
        radius = Math.Clamp(radius, 1, 256);
        lock (Rounded)
        {
            if (!Rounded.TryGetValue(radius, out var sprite))
            {
                sprite = MakeRounded(radius);
                Rounded[radius] = sprite;
            }

            return sprite;
        }
    }

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() => Resources.RegisterLoader<Sprite>(Load);

    /// <summary>Reads a sprite by resource path; a missing picture gives a magenta stand-in, never null.</summary>
    internal static Sprite Load(string path)
    {
        if (path.StartsWith(BuiltinPrefix, StringComparison.Ordinal))
        {
            return Builtin(path) ?? Missing(path, $"Sprite \"{path}\": no such built-in sprite (builtin:rounded, builtin:rounded:N, builtin:circle, builtin:coin, builtin:white); drawing a magenta stand-in.");
        }

        var file = Texture2D.FindFile(path);
        if (file is null)
        {
            return Missing(path, $"Sprite \"{path}\": no image file found in content/ (tried .png, .jpg, .bmp, .tga); drawing a magenta stand-in.");
        }

        var texture = Texture2D.LoadFile(path);
        texture.WrapMode = TextureWrapMode.Clamp;
        if (texture.IsPlaceholder)
        {
            return new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height), name: path);
        }

        return ReadInfo(path, texture) ?? new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height), name: path);
    }

    private static Sprite? Builtin(string path)
    {
        var name = path[BuiltinPrefix.Length..];
        if (name == "white")
        {
            return White;
        }

        if (name == "circle")
        {
            return Circle;
        }

        if (name == "coin")
        {
            return Coin;
        }

        if (name == "rounded")
        {
            return RoundedRect(DefaultRadius);
        }

        if (name.StartsWith("rounded:", StringComparison.Ordinal) &&
            int.TryParse(name["rounded:".Length..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var radius) &&
            radius > 0)
        {
            return RoundedRect(radius);
        }

        return null;
    }

    private static Sprite Missing(string path, string message)
    {
        // Inside a scene or template the reader reports it with the file's name instead.
        if (!ValueReader.IsCollectingMissingAssets)
        {
            EngineLog.Error(message);
        }

        return new Sprite(Texture2D.MakePlaceholder(path), new RectangleF(0, 0, 4, 4), name: path);
    }

    /// <summary>"NAME.sprite.json": {"rect": [x, y, w, h] from the bottom-left, "border": [left, bottom, right, top], "pivot": [x, y]}.</summary>
    private static Sprite? ReadInfo(string path, Texture2D texture)
    {
        var full = Resources.FullPath(path + InfoExtension);
        if (!File.Exists(full))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var rect = new RectangleF(0, 0, texture.Width, texture.Height);
            if (root.TryGetProperty("rect", out var r))
            {
                var v = (Vector4)ValueReader.Read(r, typeof(Vector4), null)!;
                rect = new RectangleF(v.X, v.Y, v.Z, v.W);
            }

            var border = root.TryGetProperty("border", out var b) ? (Vector4)ValueReader.Read(b, typeof(Vector4), null)! : Vector4.Zero;
            Vector2? pivot = root.TryGetProperty("pivot", out var p) ? (Vector2)ValueReader.Read(p, typeof(Vector2), null)! : null;
            if (rect.Width <= 0 || rect.Height <= 0 || border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0)
            {
                EngineLog.Error($"{Blueprint.Display(full)}: the region must have a size and the borders must not be negative; using the whole picture.");
                return null;
            }

            return new Sprite(texture, rect, border, pivot, path);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            EngineLog.Error($"{Blueprint.Display(full)}: {e.Message}; using the whole picture.");
            return null;
        }
    }

    private static Texture2D MakeWhite()
    {
        var pixels = new Color[4 * 4];
        Array.Fill(pixels, Color.White);
        return new Texture2D(4, 4, pixels) { Name = "White", WrapMode = TextureWrapMode.Clamp };
    }

    private static Sprite MakeRounded(int radius)
    {
        // Two flat pixels between the corners: the part a sliced image stretches.
        var size = radius * 2 + 2;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var cx = Math.Clamp(px, radius, size - radius);
                var cy = Math.Clamp(py, radius, size - radius);
                var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                pixels[y * size + x] = new Color(1, 1, 1, Mathx.Clamp01(radius - d + 0.5f));
            }
        }

        var texture = new Texture2D(size, size, pixels) { Name = $"Rounded {radius}", WrapMode = TextureWrapMode.Clamp };
        return new Sprite(texture, new RectangleF(0, 0, size, size), new Vector4(radius), name: $"{BuiltinPrefix}rounded:{radius}");
    }

    private static Sprite MakeCircle(int size)
    {
        var pixels = new Color[size * size];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                pixels[y * size + x] = new Color(1, 1, 1, Mathx.Clamp01(r - d));
            }
        }

        var texture = new Texture2D(size, size, pixels) { Name = "Circle", WrapMode = TextureWrapMode.Clamp };
        return new Sprite(texture, new RectangleF(0, 0, size, size), name: $"{BuiltinPrefix}circle");
    }

    private static Sprite MakeCoin(int size)
    {
        var rim = new Color(0.72f, 0.45f, 0.08f);
        var face = new Color(1f, 0.80f, 0.22f);
        var light = new Color(1f, 0.93f, 0.55f);
        var ring = new Color(0.86f, 0.58f, 0.10f);
        var pixels = new Color[size * size];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Rows are stored bottom first, so +y is up: the light falls from the top left.
                var dx = (x + 0.5f - r) / r;
                var dy = (y + 0.5f - r) / r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var shade = Mathx.Clamp01(0.5f + 0.5f * (-dx * 0.6f + dy * 0.8f) / MathF.Max(d, 1e-3f) * MathF.Min(1f, d * 1.5f));
                var c = Color.Lerp(face, light, shade * 0.7f);
                c = Color.Lerp(c, ring, Smooth(0.025f, MathF.Abs(d - 0.66f)) * 0.85f);
                c = Color.Lerp(c, rim, Mathx.Clamp01((d - 0.80f) * r + 0.5f));
                var alpha = Mathx.Clamp01((1f - d) * r + 0.5f);
                pixels[y * size + x] = c with { A = alpha };
            }
        }

        var texture = new Texture2D(size, size, pixels) { Name = "Coin", WrapMode = TextureWrapMode.Clamp };
        return new Sprite(texture, new RectangleF(0, 0, size, size), name: $"{BuiltinPrefix}coin");
    }

    /// <summary>1 inside a band of half-width <paramref name="half"/>, falling to 0 over a pixel or so past it.</summary>
    private static float Smooth(float half, float distance) => Mathx.Clamp01((half - distance) * 48f + 0.5f);
}

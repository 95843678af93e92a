using System.Numerics;
using Raylib_cs;

namespace Loom.UI;

/// <summary>
/// Draws a <see cref="TextLayout"/> through rlgl quads and a small signed-distance shader, one texture switch per atlas
/// page and sprite texture. The shadow goes first, then the outline, then the glyphs and inline sprites. The matrix
/// takes the layout's local points (x right, y down, z 0) to whatever space the current projection expects: screen
/// pixels for a canvas, the world for a 3D label. Does nothing when no window is open.
/// </summary>
public static class TextDrawer
{
    /// <summary>The text shader, kept here beside the code that feeds it.</summary>
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        out vec2 style;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            // Weight and mode ride in the normal as ratios to z, which survive rlgl normalising it.
            style = vertexNormal.z > 0.0 ? vertexNormal.xy / vertexNormal.z : vec2(0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string Fragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        in vec2 style;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, uv);
            if (style.y > 0.5)
            {
                finalColor = texel * tint * colDiffuse;
                return;
            }
            // The outline sits at 0.5; weight moves it outwards. Smoothing over one screen pixel keeps edges sharp at any scale.
            float d = texel.r;
            float edge = 0.5 - style.x;
            float w = max(fwidth(d) * 0.7, 1.0 / 255.0);
            float a = smoothstep(edge - w, edge + w, d);
            finalColor = vec4(tint.rgb, tint.a * a) * colDiffuse;
        }
        """;

    private static Shader _shader;
    private static bool _failed;

    /// <summary>Draws with the layout's local frame placed by <paramref name="localToTarget"/>.</summary>
    /// <param name="tint">Multiplies every glyph's and sprite's colour.</param>
    /// <param name="alpha">Multiplies the opacity (a canvas group's alpha).</param>
    public static void Draw(TextLayout layout, in Matrix4x4 localToTarget, Color tint, float alpha = 1f, in TextEffects effects = default)
    {
        if (!RenderSystem.GpuReady || layout.GlyphCount + layout.SpriteCount == 0 || !(alpha > 0f) || !EnsureShader())
        {
            return;
        }

        var origin = new Vector3(localToTarget.M41, localToTarget.M42, localToTarget.M43);
        var ax = new Vector3(localToTarget.M11, localToTarget.M12, localToTarget.M13);
        var ay = new Vector3(localToTarget.M21, localToTarget.M22, localToTarget.M23);
        tint = tint with { A = tint.A * alpha };

        Raylib.BeginShaderMode(_shader);
        var outline = effects.OutlineWidth > 0f && effects.OutlineColor.A > 0f ? effects.OutlineWidth : 0f;
        if (effects.ShadowOffset != Vector2.Zero && effects.ShadowColor.A > 0f)
        {
            var offset = origin + ax * effects.ShadowOffset.X + ay * effects.ShadowOffset.Y;
            Glyphs(layout, offset, ax, ay, effects.ShadowColor * tint, replaceColor: true, outline);
            Sprites(layout, offset, ax, ay, effects.ShadowColor * tint, replaceColor: true);
        }

        if (outline > 0f)
        {
            Glyphs(layout, origin, ax, ay, effects.OutlineColor * tint, replaceColor: true, outline);
        }

        Glyphs(layout, origin, ax, ay, tint, replaceColor: false, 0f);
        Sprites(layout, origin, ax, ay, tint, replaceColor: false);
        Raylib.EndShaderMode();
    }

    /// <summary>Draws in 2D: the layout's origin at <paramref name="position"/>, turned and scaled about it.</summary>
    public static void Draw(TextLayout layout, Vector2 position, float rotationDegrees, Vector2 scale, Color tint, float alpha = 1f, in TextEffects effects = default)
    {
        var m = Matrix4x4.CreateScale(scale.X, scale.Y, 1f) * Matrix4x4.CreateRotationZ(rotationDegrees * Mathx.Deg2Rad) *
                Matrix4x4.CreateTranslation(position.X, position.Y, 0f);
        Draw(layout, m, tint, alpha, effects);
    }

    private static void Glyphs(TextLayout layout, Vector3 origin, Vector3 ax, Vector3 ay, Color color, bool replaceColor, float outline)
    {
        uint current = uint.MaxValue;
        var open = false;
        foreach (ref readonly var g in layout.Glyphs)
        {
            var id = g.Page.TextureId();
            if (id == 0)
            {
                continue;
            }

            if (id != current)
            {
                if (open)
                {
                    Rlgl.End();
                }

                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(id);
                current = id;
                open = true;
            }

            var c = replaceColor ? color with { A = color.A * g.Color.A } : g.Color * color;
            var (r, gg, b, a) = c.ToBytes();
            if (a == 0)
            {
                continue;
            }

            // Outline width in distance-field units: local units over the glyph's size, at the atlas's scale.
            var weight = g.Weight + (outline > 0f ? MathF.Min(0.45f, outline / MathF.Max(1e-3f, g.FontSize) * Font.BaseSize / (2f * Font.Spread)) : 0f);
            var src = g.Source;
            const float inv = 1f / AtlasPage.Size;
            float u0 = src.X * inv, v0 = src.Y * inv, u1 = (src.X + src.Width) * inv, v1 = (src.Y + src.Height) * inv;
            var x = g.Position.X;
            var y = g.Position.Y;
            var w = g.Size.X;
            var h = g.Size.Y;
            Rlgl.Color4ub(r, gg, b, a);
            Rlgl.Normal3f(weight, 0f, 1f);
            Corner(origin, ax, ay, x + g.Slant, y, u0, v0);
            Corner(origin, ax, ay, x, y + h, u0, v1);
            Corner(origin, ax, ay, x + w, y + h, u1, v1);
            Corner(origin, ax, ay, x + w + g.Slant, y, u1, v0);
        }

        if (open)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Sprites(TextLayout layout, Vector3 origin, Vector3 ax, Vector3 ay, Color color, bool replaceColor)
    {
        foreach (ref readonly var s in layout.Sprites)
        {
            var texture = s.Sprite.Texture;
            var id = texture.GpuTextureId();
            if (id == 0)
            {
                continue;
            }

            var c = replaceColor ? color with { A = color.A * s.Color.A } : s.Color * color;
            var (r, g, b, a) = c.ToBytes();
            if (a == 0)
            {
                continue;
            }

            // Sprite rectangles count from the texture's bottom row, as GL stores it.
            var rect = s.Sprite.Rect;
            float tw = Math.Max(1, texture.Width), th = Math.Max(1, texture.Height);
            float u0 = rect.X / tw, u1 = (rect.X + rect.Width) / tw, vTop = (rect.Y + rect.Height) / th, vBottom = rect.Y / th;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(id);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Normal3f(0f, 1f, 1f);
            var p = s.Position;
            Corner(origin, ax, ay, p.X, p.Y, u0, vTop);
            Corner(origin, ax, ay, p.X, p.Y + s.Size.Y, u0, vBottom);
            Corner(origin, ax, ay, p.X + s.Size.X, p.Y + s.Size.Y, u1, vBottom);
            Corner(origin, ax, ay, p.X + s.Size.X, p.Y, u1, vTop);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Corner(Vector3 origin, Vector3 ax, Vector3 ay, float x, float y, float u, float v)
    {
        var p = origin + ax * x + ay * y;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Switches the canvas drawing to the text shader for a run of distance-field glyphs whose thickness rides in the
    /// vertices' normals; false (nothing changed) when the shader is not there.
    /// </summary>
    internal static bool BeginCanvasText()
    {
        if (!EnsureShader())
        {
            return false;
        }

        Raylib.BeginShaderMode(_shader);
        return true;
    }

    internal static void EndCanvasText() => Raylib.EndShaderMode();

    private static bool EnsureShader()
    {
        if (_shader.Id != 0)
        {
            return true;
        }

        if (_failed)
        {
            return false;
        }

        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            _shader = default;
            EngineLog.Error("Text: the text shader did not compile; labels are not drawn.");
            return false;
        }

        return true;
    }

    /// <summary>Frees the shader and the atlas textures (the window is closing); they are made again when next drawn.</summary>
    internal static void ReleaseGpu()
    {
        if (_shader.Id != 0 && RenderSystem.GpuReady)
        {
            Raylib.UnloadShader(_shader);
        }

        _shader = default;
        _failed = false;
        AtlasPage.ReleaseAll();
    }
}

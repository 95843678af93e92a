/*
 * Update advances one running clock, derives a phase for each glyph from it, and pushes the
 * changed glyphs with a single UpdateGlyphs call.
 */
using System.Numerics;
using Loom;
using Loom.UI;

/// <summary>Waves the letters of a title: each letter is moved along two curves and tinted along a colour ramp.</summary>
public class LoadingTitle : Component
{
    public Text? titleText;
    public float duration = 1f;

    public Gradient textGradient = new();

    public Curve xOffset = new();
    public Curve yOffset = new();

    private float timeCounter;

    protected override void OnEnable() => timeCounter = 0f;

    protected override void Update()
    {
        if (titleText == null)
        {
            return;
        }

        timeCounter += Time.DeltaTime;
        var layout = titleText.Layout;
        var glyphs = layout.Glyphs;
        var n = Math.Max(1, glyphs.Length);
        for (var i = 0; i < glyphs.Length; i++)
        {
            // With duration 1 and four glyphs, time 0.5 gives phases 0.5, 0.75, 0 and 0.25;
            // duration spreads the letters over the cycle and doesn't change its speed.
            var t = (timeCounter + duration * i / n) % 1f;
            ref var g = ref glyphs[i];
            // Starts from LayoutPosition, so offsets don't add up from frame to frame.
            g.Position = g.LayoutPosition + new Vector2(xOffset.Evaluate(t), -yOffset.Evaluate(t));
            g.Color = textGradient.Evaluate(t);
        }

        titleText.UpdateGlyphs();
    }
}

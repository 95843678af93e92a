/*
 * Checks Gradient.Evaluate, which turns a time into a colour from separate lists of colour and
 * alpha keys. The cases cover blending, times outside the range, missing or coinciding keys, and
 * the fixed mode that steps instead of blending.
 */
namespace Loom.Tests.Kernel;

public sealed class GradientTests
{
    /// <summary>
    /// The colour keys are given last one first, so right results depend on the gradient sorting
    /// them by time. At 0.25 the blend is a quarter red and three quarters green, with alpha 1 -
    /// 0.25 = 0.75.
    /// </summary>
    private static readonly Gradient GreenToRed = new(
        [new GradientColorKey(Color.Red, 1f), new GradientColorKey(Color.Green, 0f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);

    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f)]
    [InlineData(1f, 1f, 0f, 0f)]
    // outside [0, 1] and NaN read the nearest end
    [InlineData(-3f, 0f, 1f, 1f)]
    [InlineData(7f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f, 1f)]
    public void Colour_and_alpha_blend_between_keys_in_time_order(float t, float r, float g, float a)
    {
        var c = GreenToRed.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void A_gradient_without_keys_is_opaque_white_and_one_key_holds_everywhere()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        // The only key sits at 0.5, so both ends of the range lie away from it and must still read
        // its colour.
        var single = new Gradient([new GradientColorKey(Color.Blue, 0.5f)]);
        Assert.Equal(Color.Blue, single.Evaluate(0f));
        Assert.Equal(Color.Blue, single.Evaluate(1f));
    }

    [Fact]
    public void Keys_at_the_same_time_give_a_step_not_a_bad_value()
    {
        // The span between these keys has length zero, and dividing by it would give NaN. The test
        // asks for finite values and does not fix which key wins.
        var step = new Gradient([new GradientColorKey(Color.Black, 0.5f), new GradientColorKey(Color.White, 0.5f)]);
        var c = step.Evaluate(0.5f);
        Assert.True(float.IsFinite(c.R) && float.IsFinite(c.A));
    }

    /// <summary>
    /// With keys at 0.3 and 1, time 0.2 lies in the span that ends at the black key and 0.6 in the
    /// one that ends at the red key.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 1f)]
    public void A_fixed_gradient_fills_each_span_with_the_colour_of_the_key_that_ends_it(float t, float red)
    {
        var g = new Gradient([new GradientColorKey(Color.Black, 0.3f), new GradientColorKey(Color.Red, 1f)]) { Mode = GradientMode.Fixed };
        Assert.Equal(red, g.Evaluate(t).R, 4);
    }
}

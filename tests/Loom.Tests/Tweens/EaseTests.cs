/*
 * Pins the shape of the easing functions, first by calling Easing.Evaluate directly and then
 * through running tweens. The direct tests check exact end points, known values, the mirror
 * relation between the in, out and in-out forms, and the extra shape parameters. The last two
 * tests start tweens in a TestHost and step quarter-second frames, so that progress can be read
 * off as frames times 0.25.
 */
using Loom;
using Loom.Tweens;

namespace Loom.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// Enumerates the declared values at run time, so an ease added to the enum is tested without
    /// touching this list; Ease.Unset is among them.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        // Compared without a tolerance, since a tween relies on an exact 1 to land on its end
        // value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.4726563f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    public void Eases_pass_through_their_known_points(Ease ease, float t, float expected)
    {
        // Values come from the curves' formulas: InQuad at 0.25 is 0.25 squared, 0.0625. The Unset
        // row expects 0.75, the same as OutQuad at 0.5.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void Out_mirrors_in_and_in_out_is_symmetric_about_the_middle(Ease @in, Ease @out, Ease inOut)
    {
        // Samples ten points from 0.05 to about 0.95, leaving the ends to the exact test.
        for (var t = 0.05f; t < 1f; t += 0.1f)
        {
            // The out form is the in form turned about the centre: for quad at 0.25, in(0.75) is
            // 0.5625, so out must be 0.4375.
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), 1e-5f);
            // Opposite points add up to 1: InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75.
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), 1e-5f);
        }
    }

    [Theory]
    [InlineData(Ease.InBack, 0f, float.NaN, 0.5f, 0.125f)]
    [InlineData(Ease.OutBack, 0f, float.NaN, 0.5f, 0.875f)]
    [InlineData(Ease.OutElastic, 2f, float.NaN, 0.5f, 0.96875f)]
    [InlineData(Ease.OutElastic, 1f, 0.5f, 0.5f, 0.96875f)]
    // Amplitudes below 1 could not reach the end; they act as 1.
    [InlineData(Ease.OutElastic, 0.5f, float.NaN, 0.5f, 1.015625f)]
    public void Back_overshoot_and_elastic_amplitude_and_period_shape_the_curve(Ease ease, float param, float period, float t, float expected)
    {
        // With no overshoot, InBack is a plain cube, 0.125 at 0.5. A NaN period keeps the ordinary
        // one: amplitude 0.5 with NaN gives 1.015625, just as the two-argument call does.
        Assert.Equal(expected, Easing.Evaluate(ease, t, param, period), 1e-5f);
        // Whatever the parameters, the curve must still finish on exactly 1.
        Assert.Equal(1f, Easing.Evaluate(ease, 1f, param, period));
    }

    [Fact]
    public void A_tween_with_no_ease_set_takes_the_library_default()
    {
        using var t = new TestHost();
        var plain = 0f;
        var unset = 0f;
        Tween.To(() => plain, v => plain = v, 1f, 1f);
        // Setting Unset afterwards discards InCubic, which would have given 0.125 halfway instead
        // of 0.75.
        Tween.To(() => unset, v => unset = v, 1f, 1f).SetEase(Ease.InCubic).SetEase(Ease.Unset);
        t.Frames(2, 0.25f);

        Assert.Equal(Easing.Evaluate(Easing.Default, 0.5f), plain);
        Assert.Equal(0.75f, plain);
        Assert.Equal(plain, unset);
    }

    [Fact]
    public void A_curve_ease_is_read_across_its_keys_and_may_end_away_from_the_end_value()
    {
        using var t = new TestHost();
        var smooth = 0f;
        var punch = 0f;
        // Keys authored over 2..4 seconds: read as progress 0..1.
        Tween.To(() => smooth, v => smooth = v, 10f, 1f).SetEase(new Curve(new Keyframe(2f, 0f), new Keyframe(4f, 1f)));
        // Rises to the full value at half time and returns, so this tween ends where it began.
        Tween.To(() => punch, v => punch = v, 10f, 1f).SetEase(new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)));

        t.Frames(1, 0.25f);
        // Progress 0.25 falls at key time 2.5, where the smooth curve is 3 * 0.0625 - 2 * 0.015625
        // = 0.15625, times the end value 10.
        Assert.Equal(1.5625f, smooth, 4);
        t.Frames(1, 0.25f);
        Assert.Equal(10f, punch, 4);
        t.Frames(2, 0.25f);
        Assert.Equal(10f, smooth);
        // The last key is 0, so the finished tween rests on its start value and is not forced to
        // 10.
        Assert.Equal(0f, punch);
    }
}

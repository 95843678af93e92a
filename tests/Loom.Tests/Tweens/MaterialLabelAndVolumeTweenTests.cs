/*
 * Tests the shortcut tweens for a material's colour, a text label's colour and an audio source's
 * volume. Start builds the owner and a linear one-second tween for a named kind, and returns what
 * a test needs to judge it without knowing the kind. One test finishes the tween through its
 * owner, the other destroys the owner midway. Start needs a live TestHost, so each test creates
 * one first.
 */
using Loom.Tweens;

namespace Loom.Tests.Tweens;

public class MaterialLabelAndVolumeTweenTests
{
    private const float Quarter = 0.25f;

    public static TheoryData<string> Kinds() => new() { "material colour", "label colour", "volume" };

    /// <summary>A linear one-second shortcut tween; gives the tween, its expected target, a reader and the values halfway and at the end.</summary>
    private static (Tween Tween, object Target, Func<float[]> Read, float[] Half, float[] End) Start(string kind)
    {
        switch (kind)
        {
            case "material colour":
                // Red and blue swap while alpha fades, so all three read 0.5 halfway; green stays
                // 0 and is not read.
                var material = new Material(new Color(1, 0, 0, 1));
                return (material.TweenColor(new Color(0, 0, 1, 0), 1f).SetEase(Ease.Linear), material,
                    () => [material.Color.R, material.Color.B, material.Color.A], [0.5f, 0.5f, 0.5f], [0, 1, 0]);
            case "label colour":
                var label = new SceneObject("Label").AddComponent<TextMesh>();
                // The colour parts differ from one another and stay put while alpha fades, so a
                // mixed-up channel would show.
                label.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                return (label.TweenColor(new Color(0.2f, 0.4f, 0.6f, 0f), 1f).SetEase(Ease.Linear), label,
                    () => [label.Color.R, label.Color.G, label.Color.B, label.Color.A], [0.2f, 0.4f, 0.6f, 0.5f], [0.2f, 0.4f, 0.6f, 0f]);
            default:
                var source = new SceneObject("Source").AddComponent<AudioSource>();
                source.Volume = 1f;
                return (source.TweenVolume(0.2f, 1f).SetEase(Ease.Linear), source, () => [source.Volume], [0.6f], [0.2f]);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shortcut_moves_its_value_to_the_end_and_belongs_to_its_owner(string kind)
    {
        using var t = new TestHost();
        var (tween, target, read, half, end) = Start(kind);

        t.Frames(2, Quarter);
        Close(half, read());
        // A count of 1 shows that the shortcut made its owner the target; completing then jumps
        // from halfway to the end.
        Assert.Equal(1, Tween.Kill(target, complete: true));
        Assert.False(tween.IsActive);
        Close(end, read());
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData("label colour", false)]
    [InlineData("volume", true)]
    public void A_shortcut_whose_component_is_destroyed_stops_silently(string kind, bool wholeObject)
    {
        using var t = new TestHost();
        var completed = 0;
        var (tween, target, _, _, _) = Start(kind);
        tween.OnComplete(() => completed++);
        t.Frames(2, Quarter);

        // Holds for the label and volume kinds used here; a Material is not fetched as a
        // component, so that kind is left out of the rows.
        var component = (Component)target;
        if (wholeObject)
        {
            EngineObject.Destroy(component.SceneObject);
        }
        else
        {
            EngineObject.Destroy(component);
        }

        // One more second takes the clock past the tween's end at 1 s, so a surviving tween would
        // have completed and been counted.
        t.Frames(4, Quarter);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completed);
        Assert.Empty(t.Errors);
    }

    private static void Close(float[] expected, float[] actual)
    {
        // Checked first, so that a reader returning extra values cannot pass unnoticed.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], actual[i], 3);
        }
    }
}

using System.Globalization;

namespace Game.Testing;

/// <summary>One launch from the slingshot: how far back (a share of the full radius), how many degrees off the launch line, boost held or not.</summary>
public readonly record struct Launch(float Pull, float Angle, bool Boost)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Pull * 100f:F0}% {Angle:+0;-0;0}deg{(Boost ? " boost" : string.Empty)}");

    /// <summary>Every pull strength with every direction, with and without boost.</summary>
    public static IEnumerable<Launch> Table(float[] pulls, float[] angles)
    {
        foreach (var boost in new[] { false, true })
        {
            foreach (var pull in pulls)
            {
                foreach (var angle in angles)
                {
                    yield return new Launch(pull, angle, boost);
                }
            }
        }
    }
}

using Game.Testing;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>
/// Every checkpoint of every shipped level launched at several pull strengths and directions, with and without boost:
/// each run ends, in time and inside the level, and most runs of each level keep to the road. The benchmark
/// (course-table) plays the whole table; this plays a part of it that mixes every pull, direction and boost.
/// </summary>
public sealed class CourseTableTests(ITestOutputHelper output) : IDisposable
{
    private const float MaxRunSeconds = 40f;

    private static readonly Launch[] Launches =
    [
        new(1f, 0f, false),
        new(1f, 0f, true),
        new(1f, -4f, true),
        new(1f, 4f, true),
        new(0.7f, 4f, false),
        new(0.7f, -4f, true),
        new(0.4f, 0f, true),
    ];

    private readonly LevelPlayer _play = new();

    public void Dispose() => _play.Dispose();

    public static TheoryData<string> Levels => new(LaunchTable.Levels);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Launches_from_every_checkpoint_end_inside_the_level_and_most_keep_to_the_road(string scene)
    {
        // One thread and a fixed solve order: the same launches give the same runs on every machine and every time.
        Loom.Physics.Deterministic = true;
        _play.Load(scene);
        var table = new LaunchTable(_play.Pointer, (count, dt) => _play.Game.Frames(count, dt));
        var outcomes = table.PlayAll(Launches, MaxRunSeconds).ToList();
        foreach (var o in outcomes)
        {
            output.WriteLine(o.ToString());
        }

        Assert.Equal(LaunchTable.CheckpointCount * Launches.Length, outcomes.Count);
        Assert.All(outcomes, o => Assert.True(o.End != RunEnd.NoEnd, $"the run did not end in {MaxRunSeconds} s: {o}"));
        // Nothing falls through the world: a run ends on the ground (or at the bounds, which sit on it).
        Assert.All(outcomes, o => Assert.True(o.EndPosition.Y > -2f, $"the vehicle ended below the ground: {o}"));

        var onRoad = outcomes.Count(o => o.OnRoad);
        Assert.True(onRoad * 2 > outcomes.Count, $"{scene}: only {onRoad} of {outcomes.Count} runs kept to the road");
        foreach (var boost in new[] { false, true })
        {
            var fullPower = outcomes.Where(o => o.Launch.Pull >= 1f && o.Launch.Boost == boost).ToList();
            var fullOnRoad = fullPower.Count(o => o.OnRoad);
            Assert.True(fullOnRoad * 2 > fullPower.Count,
                $"{scene}: only {fullOnRoad} of {fullPower.Count} full-power runs {(boost ? "with" : "without")} boost kept to the road");
        }

        Assert.Empty(_play.Game.Errors);
    }
}

namespace LevelBuilder;

/// <summary>A course feature placed along a checkpoint, at a distance from its slingshot.</summary>
internal abstract record Feature(double At);

/// <summary>A kicker: a ramp up that ends in the air.</summary>
internal sealed record Kicker(double At, double Length, double Angle) : Feature(At);

/// <summary>A hill: up, a flat top, down again.</summary>
internal sealed record Hill(double At, double Length, double Angle, double Top) : Feature(At);

/// <summary>A line of coins, on the road or in the air.</summary>
internal sealed record Coins(double At, int Count, double Spacing, double Height, double Sway = 0) : Feature(At);

/// <summary>The multiplier strips of a level's last run.</summary>
internal sealed record BonusRun(double At, double Length, double MaxBonus) : Feature(At);

/// <summary>One checkpoint: how far its finish lies (0 for the last) and what is on the way.</summary>
internal sealed record Chunk(double Length, double CamLookAtSpeed, params Feature[] Features);

internal sealed record Theme(
    string Ground, string GroundDark, string Road, string Ramp, string Sand,
    string Ambient, string FogColor, double FogStart, double FogEnd, string SkyTop, string SkyHorizon, string Sun, double SunPitch, double SunYaw,
    bool Desert, string Shoulder);

internal sealed record Course(string Name, Theme Theme, int Seed, params Chunk[] Chunks);

internal static class Courses
{
    public static readonly Theme Meadow = new("Ground", "GroundDark", "Road", "Road", "Sand",
        "#7E8BA3", "#E4EEF8", 45, 190, "#5E9DEB", "#EEF4FC", "#FFF1D6", 38, 35, Desert: false, Shoulder: "Sand");

    public static readonly Theme Canyon = new("Dune", "DuneDark", "RoadWarm", "RampW2", "Mesa",
        "#9A8A80", "#F6E3C8", 40, 170, "#4F8FD8", "#FBEAD2", "#FFE2B8", 30, -40, Desert: true, Shoulder: "DuneDark");

    // The last checkpoint of every level is its bonus run: whatever the result, it ends the level.
    private static Chunk Bonus(double maxBonus, double length = 190, Feature[]? extra = null) =>
        new(0, 2.0, [new Coins(8, 4, 3, 1.0), new BonusRun(16, length, maxBonus), .. extra ?? []]);

    // No kicker is steeper than 11 degrees: a boosted bike off a steeper one flies so high and so long that it turns in
    // the air and comes down beyond the rails.
    public static readonly IReadOnlyList<Course> All =
    [
        new("W1_Level1", Meadow, 11,
            new Chunk(86, 2.0, new BoostPromptPart(6), new Coins(14, 6, 3, 1.0), new Kicker(36, 10, 11), new Coins(50, 4, 3, 2.2), new Coins(68, 4, 3, 1.0))
            , Bonus(2.0, extra: [new BoostPart(4), new PropsPart(60, 8)])),
        new("W1_Level2", Meadow, 12,
            new Chunk(96, 2.0, new Coins(12, 5, 3, 1.0), new Hill(28, 9, 10, 6), new Coins(54, 5, 3, 1.0, 1.5), new BoostPart(64, Refill: true)),
            // The kicker stands well past the spline road's end: the road has turned the bike back along the line before it takes off.
            new Chunk(102, 2.0, new SplineRoadPart(6, 40, 2.2), new Kicker(62, 10, 10), new Coins(72, 4, 3, 2.0), new PropsPart(86, 6)),
            Bonus(2.0)),
        new("W1_Level3", Meadow, 13,
            new Chunk(108, 2.0, new GatePart(10, ByButton: false), new Coins(16, 5, 3, 1.0, 1.5), new Kicker(30, 10, 11), new Coins(44, 5, 3, 2.6), new Hill(64, 8, 8, 4)),
            new Chunk(114, 2.0, new Hill(20, 10, 11, 8), new Coins(24, 6, 3, 1.0), new GroundZone(46, 8, "Mud"), new Kicker(62, 9, 10), new Coins(74, 4, 3, 2.4), new PropsPart(92, 8)),
            Bonus(2.2)),
        new("W1_Level4", Meadow, 14,
            new Chunk(116, 2.0, new Kicker(18, 10, 11), new Coins(30, 5, 3, 2.4), new Hill(52, 9, 10, 6), new BalloonPart(70, 7)),
            new Chunk(122, 2.0, new Coins(10, 6, 3, 1.0, 2), new SplineRoadPart(14, 44, -2.4), new Kicker(64, 9, 10), new Coins(76, 4, 3, 2.6), new TrafficPart(98)),
            new Chunk(128, 2.0, new BoostPart(8), new Kicker(20, 11, 11), new Coins(34, 6, 3, 2.8), new Hill(62, 10, 12, 8), new Coins(86, 4, 3, 1.0)),
            Bonus(2.5)),
        new("W2_Level1", Canyon, 21,
            new Chunk(112, 2.0, new Coins(12, 6, 3, 1.0, 1.5), new Hill(30, 10, 10, 6), new GroundZone(58, 10, "Sand"), new Coins(58, 4, 3, 1.0)),
            new Chunk(118, 2.0, new BoostPart(8), new Kicker(24, 10, 11), new Coins(38, 5, 3, 2.4), new Hill(64, 9, 9, 4), new PropsPart(96, 8)),
            Bonus(2.2)),
        new("W2_Level2", Canyon, 22,
            new Chunk(122, 2.0, new Kicker(16, 11, 11), new Coins(30, 6, 3, 2.6), new Hill(58, 10, 11, 6), new PropsPart(96, 6)),
            new Chunk(128, 2.0, new SplineRoadPart(6, 40, 2.6), new GatePart(58, ByButton: true), new Kicker(70, 10, 11), new Coins(84, 4, 3, 2.6)),
            Bonus(2.4)),
        new("W2_Level3", Canyon, 23,
            new Chunk(128, 2.0, new Coins(10, 6, 3, 1.0, 2), new Kicker(30, 11, 11), new Coins(44, 5, 3, 2.8), new Hill(70, 9, 10, 4), new TrafficPart(104)),
            new Chunk(134, 2.0, new Hill(20, 11, 12, 8), new GroundZone(46, 10, "Mud"), new Kicker(58, 10, 11), new Coins(70, 5, 3, 2.6), new BoostPart(92, Refill: true)),
            new Chunk(140, 2.0, new BoostPart(8), new Kicker(18, 12, 11), new Coins(32, 6, 3, 3.0), new Hill(66, 11, 12, 6), new Coins(90, 4, 3, 1.0)),
            Bonus(2.6)),
        // The busiest course: a spline road, thirty props, traffic and boost pick-ups.
        new("W2_Level4", Canyon, 24,
            // The kicker stands clear of the traffic's crossing and the spline road's end, so a fast bike takes off straight.
            new Chunk(136, 2.0, new BoostPart(4), new SplineRoadPart(8, 34, 2.4), new TrafficPart(52), new Kicker(74, 11, 11), new Coins(88, 4, 3, 2.6),
                new PropsPart(94, 10), new PropsPart(106, 10), new PropsPart(118, 10)),
            new Chunk(142, 2.0, new BoostPart(6), new Hill(16, 11, 12, 6), new Coins(40, 6, 3, 1.0, 2), new Kicker(64, 12, 11), new Coins(78, 6, 3, 3.0)),
            new Chunk(148, 2.0, new Hill(18, 12, 13, 6), new Kicker(58, 11, 11), new Coins(70, 6, 3, 2.8), new BoostPart(88, Refill: true), new Hill(96, 8, 8, 4)),
            Bonus(3.0)),
    ];
}

/// <summary>A spline road laid over the course, swaying sideways by its sway and back onto the line at its end.</summary>
internal sealed record SplineRoadPart(double At, double Length, double Sway) : Feature(At);

/// <summary>A ground zone across the road: mud, grass or sand, with its grip and particles.</summary>
internal sealed record GroundZone(double At, double Length, string Kind) : Feature(At);

/// <summary>A gate across the road; opened by a floor button before it, or by distance when the run starts near it.</summary>
internal sealed record GatePart(double At, bool ByButton) : Feature(At);

/// <summary>Props standing on the road to be knocked over: cones in a slalom.</summary>
internal sealed record PropsPart(double At, int Count) : Feature(At);

/// <summary>A traffic car driving a loop that crosses the road.</summary>
internal sealed record TrafficPart(double At) : Feature(At);

/// <summary>A boost pick-up (a push) or a refill of the tank.</summary>
internal sealed record BoostPart(double At, bool Refill = false) : Feature(At);

/// <summary>A balloon that keeps level with the vehicle.</summary>
internal sealed record BalloonPart(double At, double Height) : Feature(At);

/// <summary>Where the boost prompt is armed the first time the vehicle passes.</summary>
internal sealed record BoostPromptPart(double At) : Feature(At);

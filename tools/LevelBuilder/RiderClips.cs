using System.Numerics;
using System.Text.Json.Nodes;
using Loom;
using static LevelBuilder.J;

namespace LevelBuilder;

/// <summary>
/// The rider's animator: a clip per pose (rest, jump crouch, each stunt at full weight, each foot down and up) and the
/// controller that blends them. Stunt states blend rest to pose by "blend", which the stunt's own curve drives; two
/// lean layers lift the foot on the side the centre of mass shifts to, by "lean" (-1 to 1).
/// </summary>
internal static class RiderClips
{
    public const string Folder = "Animations/Rider";
    public const string Controller = "Animations/Rider";

    private static readonly string[] Axes = [Camel(nameof(Vector3.X)), Camel(nameof(Vector3.Y)), Camel(nameof(Vector3.Z))];

    // The crouch of a jump before a stunt starts: pelvis up off the seat, body over the bar.
    private static (JsonArray P, JsonArray R)[] Jump =>
    [
        (V(0, 0.12, 0.05), V(0, 0, 0)), MotorcycleTemplate.Z, MotorcycleTemplate.Z,
        (V(0, -0.05, -0.08), V(0, 0, 0)), (V(0, -0.05, -0.08), V(0, 0, 0)), (V(0, -0.04, 0.08), V(18, 0, 0)),
    ];

    public static void Write(string content)
    {
        var targets = MotorcycleTemplate.Targets;
        var all = Enumerable.Range(0, targets.Length).ToArray();
        var body = new JsonArray
        {
            State("Idle", "Idle"),
            State("Jump", "Jump"),
        };
        Clip(content, "Idle", all, []);
        Clip(content, "Jump", all, Jump);
        foreach (var (name, _, poses) in MotorcycleTemplate.Stunts)
        {
            Clip(content, name, all, poses);
            body.Add(new JsonObject
            {
                ["name"] = name,
                ["blend"] = new JsonObject { ["parameter"] = "blend", ["clips"] = Arr(Path("Idle"), Path(name)) },
            });
        }

        // The feet only: a foot's rest is its lowest place, "up" its highest (the targets' min and max).
        const double lift = 0.3;
        Clip(content, "LeftFootDown", [1], []);
        Clip(content, "LeftFootUp", [1], [MotorcycleTemplate.Z, (V(0, lift, 0), V(0, 0, 0))]);
        Clip(content, "RightFootDown", [2], []);
        Clip(content, "RightFootUp", [2], [MotorcycleTemplate.Z, MotorcycleTemplate.Z, (V(0, lift, 0), V(0, 0, 0))]);

        var controller = new JsonObject
        {
            ["parameters"] = Arr(
                new JsonObject { ["name"] = "blend", ["type"] = "Float" },
                new JsonObject { ["name"] = "lean", ["type"] = "Float" }),
            ["layers"] = Arr(
                new JsonObject { ["name"] = "Body", ["defaultState"] = "Idle", ["states"] = body },
                LeanLayer("Lean Left", "LeftFoot", 1),
                LeanLayer("Lean Right", "RightFoot", -1)),
        };
        J.Write(System.IO.Path.Combine(content, Controller + ".controller.json"), controller);
    }

    private static JsonObject LeanLayer(string name, string foot, double up) => new()
    {
        ["name"] = name,
        ["states"] = Arr(new JsonObject
        {
            ["name"] = "Lean",
            ["blend"] = new JsonObject
            {
                ["parameter"] = "lean",
                ["clips"] = Arr(Path(foot + "Down"), Path(foot + "Up")),
                ["thresholds"] = Arr(0, up),
            },
        }),
    };

    private static JsonObject State(string name, string clip) => new() { ["name"] = name, ["clip"] = Path(clip) };

    private static string Path(string clip) => $"{Folder}/{clip}";

    /// <summary>A held pose: each listed target at its rest plus the pose's offset (none where the pose lists none).</summary>
    private static void Clip(string content, string name, int[] targets, (JsonArray P, JsonArray R)[] pose)
    {
        var curves = new JsonArray();
        foreach (var i in targets)
        {
            var (target, pos, rot) = MotorcycleTemplate.Targets[i];
            var (dp, dr) = pose.Length > i ? pose[i] : MotorcycleTemplate.Z;
            for (var a = 0; a < 3; a++)
            {
                curves.Add(Hold(target, Camel(nameof(Transform.LocalPosition)) + "." + Axes[a], pos[a] + dp[a]!.GetValue<double>()));
                curves.Add(Hold(target, Camel(nameof(Transform.LocalEulerAngles)) + "." + Axes[a], rot[a] + dr[a]!.GetValue<double>()));
            }
        }

        var clip = new JsonObject { ["name"] = name, ["length"] = 1, ["loop"] = true, ["curves"] = curves };
        J.Write(System.IO.Path.Combine(content, Folder, name + ".anim.json"), clip);
    }

    private static JsonObject Hold(string path, string property, double value) => new()
    {
        ["path"] = path,
        ["type"] = typeof(Transform).FullName,
        ["property"] = property,
        ["keys"] = Arr(Arr(0, R(value)), Arr(1, R(value))),
    };
}

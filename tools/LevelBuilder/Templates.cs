using System.Text.Json.Nodes;
using static LevelBuilder.J;

namespace LevelBuilder;

/// <summary>The player's four-wheeled car, facing +Z, its origin on the ground between the wheels.</summary>
internal static class CarTemplate
{
    /// <summary>
    /// The wheels and own fields of a player vehicle, followed by what every vehicle shares: the slingshot hold, the
    /// prediction line, the joints, the sounds and the brake. The engine's pitch at full speed is each vehicle's own.
    /// </summary>
    public static JsonObject VehicleFields(double topEnginePitch, JsonObject own, JsonObject? after = null)
    {
        var shared = new JsonObject
        {
            ["slingShotHolder"] = Ref("holder"),
            ["slingShotHolderRigidbody"] = Ref("holder"),
            ["carRigidbody"] = Ref("body"),
            ["ArrowTransform"] = Ref("arrow"),
            ["ArrowDistance"] = Ref("arrowText"),
            ["hitSoundPower"] = Curve((0, 0), (3, 0.2), (12, 1)),
            ["playerTriggersMask"] = Arr(Program.TriggerLayer),
            ["notConnectedAngularDrag"] = 1.5,
            ["connectedAngularDrag"] = 5,
            ["prediction"] = Ref("prediction"),
            ["predictionLayerMask"] = Arr(Program.GroundLayer, Program.PathLayer),
            ["predictionMatSpeed"] = 1.5,
            ["rightJoint"] = Ref("jointR"),
            ["leftJoint"] = Ref("jointL"),
            ["frontJoint"] = Ref("jointF"),
            ["engineSound"] = Ref("engine"),
            ["flySound"] = Ref("fly"),
            ["enginePitchByVelocity"] = Curve((0, 0.8), (25, topEnginePitch)),
            ["flyVolumeByVelocity"] = Curve((0, 0), (8, 0.3), (25, 0.8)),
            ["flySoundVolumeChangeSpeed"] = 5,
            // Seconds since braking began to linear drag; the first key is the rolling resistance of a free run.
            ["brakeCurve"] = Curve((0, 0.16), (0.5, 1.0), (1.5, 3.0)),
        };
        MoveInto(own, shared);
        if (after is not null)
        {
            MoveInto(own, after);
        }

        return own;
    }

    // A node belongs to one parent, so each field leaves its source before it joins the vehicle's fields.
    private static void MoveInto(JsonObject target, JsonObject source)
    {
        foreach (var key in source.Select(p => p.Key).ToList())
        {
            var value = source[key];
            source.Remove(key);
            target[key] = value;
        }
    }

    public const double Mass = 1000;
    public const double WheelY = 0.45;
    public const double WheelX = 0.82;
    public const double WheelZ = 1.25;
    public const double WheelRadius = 0.38;

    /// <summary>How high the car's origin rests above the road.</summary>
    public const double RestHeight = 0.12;

    /// <summary>One template per car of the shop; they differ in their paint only.</summary>
    public static readonly (string Template, string Paint)[] Variants =
    [
        ("PlayerCar", "CarBody"),
        ("PlayerCar_Blue", "CarBodyBlue"),
        ("PlayerCar_Green", "CarBodyGreen"),
        ("PlayerCar_Yellow", "CarBodyYellow"),
        ("PlayerCar_Black", "CarBodyBlack"),
    ];

    public static void Write(string content)
    {
        foreach (var (template, paint) in Variants)
        {
            Write(content, template, paint);
        }
    }

    private static void Write(string content, string template, string paint)
    {
        var car = Obj("Car", layer: Program.CarLayer, id: "car", comps:
        [
            Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(1.7, 0.55, 3.7), ["Center"] = V(0, 0.78, 0) }),
            Comp("Loom.Rigidbody", new JsonObject
            {
                ["Mass"] = Mass,
                ["Drag"] = 0.16,
                ["AngularDrag"] = 0.05,
                ["CenterOfMass"] = V(0, 0.42, 0),
            }, id: "body"),
            Comp("GamePlay.Cars.PlayerCar", VehicleFields(1.9, new JsonObject
            {
                ["front"] = Ref("wFL"),
                ["frontTwin"] = Ref("wFR"),
                ["back"] = Ref("wBL"),
                ["backTwin"] = Ref("wBR"),
                ["frontT"] = Ref("vFL"),
                ["frontTwinT"] = Ref("vFR"),
                ["backT"] = Ref("vBL"),
                ["backTwinT"] = Ref("vBR"),
            })),
        ], children: Children(paint));
        J.Write(Path.Combine(content, "Vehicles", template + ".template.json"), new JsonObject { ["objects"] = Arr(car) });
    }

    private static IEnumerable<JsonObject> Children(string paint)
    {
        yield return Shape("Body", "Box", paint, V(0, 0.8, 0), null, V(1.8, 0.55, 3.9));
        yield return Shape("Cabin", "Box", "Glass", V(0, 1.3, -0.3), null, V(1.5, 0.5, 1.9));
        yield return Shape("Roof", "Box", paint, V(0, 1.58, -0.35), null, V(1.58, 0.08, 1.75));
        yield return Shape("Stripe", "Box", "Stripe", V(0, 1.08, 0.9), null, V(0.36, 0.02, 1.1), shadows: false);
        yield return Shape("Bumper F", "Box", "CarDark", V(0, 0.58, 1.98), null, V(1.86, 0.22, 0.2));
        yield return Shape("Bumper R", "Box", "CarDark", V(0, 0.58, -1.98), null, V(1.86, 0.22, 0.2));
        yield return Shape("Lamp L", "Box", "Lamp", V(-0.62, 0.86, 1.96), null, V(0.36, 0.14, 0.06), shadows: false);
        yield return Shape("Lamp R", "Box", "Lamp", V(0.62, 0.86, 1.96), null, V(0.36, 0.14, 0.06), shadows: false);
        yield return Shape("Spoiler", "Box", "CarDark", V(0, 1.22, -1.85), null, V(1.7, 0.06, 0.35));

        foreach (var (id, x, z) in new[] { ("FL", -WheelX, WheelZ), ("FR", WheelX, WheelZ), ("BL", -WheelX, -WheelZ), ("BR", WheelX, -WheelZ) })
        {
            yield return Obj("Wheel " + id, V(x, WheelY, z), layer: Program.CarLayer, comps:
            [
                Comp("Loom.WheelCollider", new JsonObject
                {
                    ["Radius"] = WheelRadius,
                    ["Mass"] = 20,
                    ["SuspensionDistance"] = 0.3,
                    ["SuspensionSpring"] = new JsonObject { ["spring"] = 35000, ["damper"] = 4500, ["targetPosition"] = 0.5 },
                }, id: "w" + id),
            ]);
        }

        // The visual wheels hang under an axle each, which is where the ground probe of that axle starts.
        foreach (var (axle, z, left, right) in new[] { ("Front Axle", WheelZ, "FL", "FR"), ("Back Axle", -WheelZ, "BL", "BR") })
        {
            yield return Obj(axle, V(0, WheelY, z), children: [Wheel(left, -WheelX), Wheel(right, WheelX)]);
        }

        foreach (var (id, x) in new[] { ("jointR", 0.85), ("jointL", -0.85), ("jointF", 0.0) })
        {
            yield return Obj(id == "jointF" ? "Front Joint" : id == "jointR" ? "Right Joint" : "Left Joint", V(x, 0.75, 1.95), id: id);
        }

        // The slingshot pouch: rides on the front bumper while held, is thrown off at the release.
        yield return Obj("SlingShotHolder", V(0, 0.75, 2.12), id: "holder", comps:
        [
            Comp("Loom.Rigidbody", new JsonObject { ["Mass"] = 3, ["Drag"] = 2.5, ["AngularDrag"] = 2, ["IsKinematic"] = true }),
        ], children:
        [
            Shape("Pouch", "Box", "Pouch", V(0, 0, 0), null, V(1.9, 0.3, 0.16), shadows: false),
        ]);

        foreach (var part in SharedParts())
        {
            yield return part;
        }
    }

    /// <summary>The arrow to the next finish, the prediction line and the engine and fly sounds: every vehicle has them.</summary>
    public static IEnumerable<JsonObject> SharedParts()
    {
        yield return Obj("Arrow", V(0, 2, 0), id: "arrow", active: false, children:
        [
            Shape("Shaft", "Box", "Arrow", V(0, 0, 0.2), null, V(0.22, 0.1, 1.0), shadows: false),
            Shape("Head", "Box", "Arrow", V(0, 0, 0.85), V(0, 45, 0), V(0.55, 0.1, 0.55), shadows: false),
            Obj("Distance", V(0, 0.7, 0), id: "arrowText", comps:
            [
                Comp("Loom.TextMesh", new JsonObject { ["Text"] = "", ["Color"] = "#FFFFFF", ["CharacterSize"] = 0.7, ["FaceCamera"] = true }),
            ]),
        ]);

        var points = new JsonArray();
        for (var i = 0; i < 7; i++)
        {
            points.Add(V(0, 0, 0));
        }

        yield return Obj("Prediction", id: "prediction", comps:
        [
            Comp("Loom.LineRenderer", new JsonObject
            {
                ["Positions"] = points,
                ["StartWidth"] = 0.55,
                ["EndWidth"] = 0.12,
                ["StartColor"] = "#FFFFFFE0",
                ["EndColor"] = "#FFFFFF20",
                ["Material"] = Mat("Prediction"),
            }, enabled: false),
        ]);

        yield return Obj("Engine Sound", id: "engine", comps:
        [
            Comp("Loom.AudioSource", new JsonObject { ["clip"] = Asset("Sounds/engine"), ["volume"] = 0.25, ["loop"] = true, ["playOnAwake"] = false }),
        ]);
        yield return Obj("Fly Sound", id: "fly", comps:
        [
            Comp("Loom.AudioSource", new JsonObject { ["clip"] = Asset("Sounds/whoosh"), ["volume"] = 0, ["loop"] = true, ["playOnAwake"] = false }),
        ]);
    }

    private static JsonObject Wheel(string id, double x) =>
        Obj("Wheel " + id + " Visual", V(x, 0, 0), id: "v" + id, children:
        [
            Shape("Tyre", "Cylinder", "Tyre", V(0, 0, 0), V(0, 0, 90), V(0.76, 0.15, 0.76)),
            Shape("Rim", "Cylinder", "Rim", V(0, 0, 0), V(0, 0, 90), V(0.42, 0.16, 0.42), shadows: false),
        ]);
}

/// <summary>One multiplier strip: a trigger volume that the strip's width stretches, the coloured strip and its label.</summary>
internal static class BonusTemplate
{
    public static void Write(string content)
    {
        var strip = Obj("BonusTrigger", layer: Program.TriggerLayer, comps:
        [
            Comp("GamePlay.Statistics.BonusMultiplierTrigger", new JsonObject
            {
                ["multiplierText"] = Ref("label"),
                ["trigger"] = Ref("trigger"),
                ["renderer"] = Ref("strip"),
            }),
        ], children:
        [
            Obj("Trigger", layer: Program.TriggerLayer, id: "trigger", comps:
            [
                Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(7, 3, 1), ["Center"] = V(0, 1.5, 0.5), ["IsTrigger"] = true }),
            ], children:
            [
                Shape("Strip", "Plane", "BonusStrip", V(0, 0, 0.5), null, V(0.64, 1, 0.094), id: "strip", shadows: false, receiveShadows: false),
            ]),
            Obj("Label", V(0, 0.9, 0.5), id: "label", comps:
            [
                Comp("Loom.TextMesh", new JsonObject { ["Text"] = "x 1.1", ["Color"] = "#FFFFFF", ["CharacterSize"] = 0.9, ["FaceCamera"] = true }),
            ]),
        ]);
        J.Write(Path.Combine(content, "Templates", "BonusTrigger.template.json"), new JsonObject { ["objects"] = Arr(strip) });
    }
}

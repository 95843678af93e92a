/*
 * Builds the car and bonus-strip templates as JSON object trees and writes them under the content
 * folder. For each paint variant, CarTemplate creates the root with its collider, body and
 * PlayerCar fields, then adds the children from an iterator that ends with the parts common to all
 * vehicles. Fields point at objects and components through string ids, so every Ref needs a
 * matching id in the same tree, and a mistyped one is not caught by the compiler. Nodes are built
 * anew for each file, since a JSON node can have only one parent. BonusTemplate follows the same
 * pattern for a single strip.
 */
using System.Text.Json.Nodes;
using GamePlay.Cars;
using GamePlay.Statistics;
using Loom;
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
        // The ids used here split in two: holder, body and the three joints come from the
        // vehicle's own tree, while arrow, arrowText, prediction, engine and fly come from
        // SharedParts. A new vehicle has to supply the first group itself and include the second.
        // The prediction mask takes ground and path but leaves out props, and the trigger mask
        // matches the layer that BonusTemplate puts on its objects.
        var shared = new JsonObject
        {
            [nameof(PlayerCar.slingShotHolder)] = Ref("holder"),
            [nameof(PlayerCar.slingShotHolderRigidbody)] = Ref("holder"),
            [nameof(PlayerCar.carRigidbody)] = Ref("body"),
            [nameof(PlayerCar.ArrowTransform)] = Ref("arrow"),
            [nameof(PlayerCar.ArrowDistance)] = Ref("arrowText"),
            [nameof(PlayerCar.hitSoundPower)] = Curve((0, 0), (3, 0.2), (12, 1)),
            [nameof(PlayerCar.playerTriggersMask)] = Arr(Program.TriggerLayer),
            [nameof(PlayerCar.notConnectedAngularDrag)] = 1.5,
            [nameof(PlayerCar.connectedAngularDrag)] = 5,
            [nameof(PlayerCar.prediction)] = Ref("prediction"),
            [nameof(PlayerCar.predictionLayerMask)] = Arr(Program.GroundLayer, Program.PathLayer),
            [nameof(PlayerCar.predictionMatSpeed)] = 1.5,
            [nameof(PlayerCar.rightJoint)] = Ref("jointR"),
            [nameof(PlayerCar.leftJoint)] = Ref("jointL"),
            [nameof(PlayerCar.frontJoint)] = Ref("jointF"),
            [nameof(PlayerCar.engineSound)] = Ref("engine"),
            [nameof(PlayerCar.flySound)] = Ref("fly"),
            [nameof(PlayerCar.enginePitchByVelocity)] = Curve((0, 0.8), (25, topEnginePitch)),
            [nameof(PlayerCar.flyVolumeByVelocity)] = Curve((0, 0), (8, 0.3), (25, 0.8)),
            [nameof(PlayerCar.flySoundVolumeChangeSpeed)] = 5,
            // Seconds since braking began to linear drag; the first key is the rolling resistance of a free run.
            [nameof(PlayerCar.brakeCurve)] = Curve((0, 0.16), (0.5, 1.0), (1.5, 3.0)),
        };
        // The order decides who wins when a key occurs twice: shared values replace those in own,
        // and after replaces both. A vehicle that needs a different shared value must therefore
        // pass it in after, because in own it would be overwritten. The object returned is own
        // itself, and after is left empty.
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
        // The keys are copied to a list first because the loop removes entries from source, which
        // would break a live enumeration of it.
        foreach (var key in source.Select(p => p.Key).ToList())
        {
            var value = source[key];
            // Assigning a node that still has a parent throws, so the removal has to come before
            // the assignment.
            source.Remove(key);
            target[key] = value;
        }
    }

    /// <summary>
    /// The wheel constants place the colliders and the visual axles alike, so changing one moves
    /// both together.
    /// </summary>
    public const double Mass = 1000;
    public const double WheelY = 0.45;
    public const double WheelX = 0.82;
    public const double WheelZ = 1.25;
    /// <summary>
    /// The tyre's visual size does not follow this value: Wheel has 0.76 written out, which is
    /// twice 0.38, so change both.
    /// </summary>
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

    /// <summary>
    /// Builds one complete car. The collision box spans heights 0.505 to 1.055 (0.78 plus or minus
    /// 0.275), so it stays clear of the road and the wheels carry the car. The centre of mass at
    /// 0.42 lies below that box and just under the wheel centres at 0.45, which helps against
    /// rolling over. The drag of 0.16 equals the first key of brakeCurve, so keep the two in step.
    /// </summary>
    private static void Write(string content, string template, string paint)
    {
        var car = Obj("Car", layer: Program.CarLayer, id: "car", comps:
        [
            Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(1.7, 0.55, 3.7), [nameof(BoxCollider.Center)] = V(0, 0.78, 0) }),
            Comp<Rigidbody>(new JsonObject
            {
                [nameof(Rigidbody.Mass)] = Mass,
                [nameof(Rigidbody.Drag)] = 0.16,
                [nameof(Rigidbody.AngularDrag)] = 0.05,
                [nameof(Rigidbody.CenterOfMass)] = V(0, 0.42, 0),
            }, id: "body"),
            Comp<PlayerCar>(VehicleFields(1.9, new JsonObject
            {
                [nameof(PlayerCar.front)] = Ref("wFL"),
                [nameof(PlayerCar.frontTwin)] = Ref("wFR"),
                [nameof(PlayerCar.back)] = Ref("wBL"),
                [nameof(PlayerCar.backTwin)] = Ref("wBR"),
                [nameof(PlayerCar.frontT)] = Ref("vFL"),
                [nameof(PlayerCar.frontTwinT)] = Ref("vFR"),
                [nameof(PlayerCar.backT)] = Ref("vBL"),
                [nameof(PlayerCar.backTwinT)] = Ref("vBR"),
            })),
        ], children: Children(paint));
        // J has to be spelled out, since the Write overloads of this class hide the imported one.
        J.Write(Path.Combine(content, "Vehicles", template + ".template.json"), new JsonObject { ["objects"] = Arr(car) });
    }

    /// <summary>
    /// Yields the car's parts in its local space, where negative x is left and positive z is
    /// forward. Being an iterator, it makes new nodes on each enumeration, so no node is shared
    /// between variants.
    /// </summary>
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

        // The collider's id is "w" plus the corner, giving wFL for the front left wheel at (-0.82,
        // 0.45, 1.25), and PlayerCar's front field refers to exactly that. The visual wheels use
        // "v" with the same corners. For scale, a quarter of the 1000 mass weighs about 2450 under
        // a gravity of 9.81, which deflects a spring of 35000 by about 0.07.
        foreach (var (id, x, z) in new[] { ("FL", -WheelX, WheelZ), ("FR", WheelX, WheelZ), ("BL", -WheelX, -WheelZ), ("BR", WheelX, -WheelZ) })
        {
            yield return Obj("Wheel " + id, V(x, WheelY, z), layer: Program.CarLayer, comps:
            [
                Comp<WheelCollider>(new JsonObject
                {
                    [nameof(WheelCollider.Radius)] = WheelRadius,
                    [nameof(WheelCollider.Mass)] = 20,
                    [nameof(WheelCollider.SuspensionDistance)] = 0.3,
                    [nameof(WheelCollider.SuspensionSpring)] = Fields<JointSpring>(new JsonObject
                    {
                        [nameof(JointSpring.spring)] = 35000, [nameof(JointSpring.damper)] = 4500, [nameof(JointSpring.targetPosition)] = 0.5,
                    }),
                }, id: "w" + id),
            ]);
        }

        // The visual wheels hang under an axle each, which is where the ground probe of that axle starts.
        foreach (var (axle, z, left, right) in new[] { ("Front Axle", WheelZ, "FL", "FR"), ("Back Axle", -WheelZ, "BL", "BR") })
        {
            // The axle sits at x = 0 and each wheel is offset within it, so the visuals line up
            // with the colliders above.
            yield return Obj(axle, V(0, WheelY, z), children: [Wheel(left, -WheelX), Wheel(right, WheelX)]);
        }

        // Three anchors in a row across the front at z = 1.95: right, left and centre. They share
        // the pouch's height of 0.75 and sit 0.17 behind it.
        foreach (var (id, x) in new[] { ("jointR", 0.85), ("jointL", -0.85), ("jointF", 0.0) })
        {
            yield return Obj(id == "jointF" ? "Front Joint" : id == "jointR" ? "Right Joint" : "Left Joint", V(x, 0.75, 1.95), id: id);
        }

        // The slingshot pouch: rides on the front bumper while held, is thrown off at the release.
        yield return Obj("SlingShotHolder", V(0, 0.75, 2.12), id: "holder", comps:
        [
            Comp<Rigidbody>(new JsonObject
            {
                [nameof(Rigidbody.Mass)] = 3,
                [nameof(Rigidbody.Drag)] = 2.5,
                [nameof(Rigidbody.AngularDrag)] = 2,
                [nameof(Rigidbody.IsKinematic)] = true,
            }),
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
        // Starts inactive, so it stays hidden until something activates it. The head is a square
        // box turned 45 degrees about y so that a corner points forward: half its diagonal is
        // about 0.39, which puts the tip near z = 1.24, while the shaft ends at 0.7 inside the
        // head.
        yield return Obj("Arrow", V(0, 2, 0), id: "arrow", active: false, children:
        [
            Shape("Shaft", "Box", "Arrow", V(0, 0, 0.2), null, V(0.22, 0.1, 1.0), shadows: false),
            Shape("Head", "Box", "Arrow", V(0, 0, 0.85), V(0, 45, 0), V(0.55, 0.1, 0.55), shadows: false),
            Obj("Distance", V(0, 0.7, 0), id: "arrowText", comps:
            [
                Comp<TextMesh>(new JsonObject
                {
                    [nameof(TextMesh.Text)] = "",
                    [nameof(TextMesh.Color)] = "#FFFFFF",
                    [nameof(TextMesh.CharacterSize)] = 0.7,
                    [nameof(TextMesh.FaceCamera)] = true,
                }),
            ]),
        ]);

        var points = new JsonArray();
        for (var i = 0; i < 7; i++)
        {
            // V is called on each pass because one node could not be added to the array seven
            // times.
            points.Add(V(0, 0, 0));
        }

        // The object is active but its renderer is disabled, so no line shows at first. The line
        // narrows from 0.55 to 0.12 and fades from alpha E0 (about 0.88) to 20 (about 0.13).
        yield return Obj("Prediction", id: "prediction", comps:
        [
            Comp<LineRenderer>(new JsonObject
            {
                [nameof(LineRenderer.Positions)] = points,
                [nameof(LineRenderer.StartWidth)] = 0.55,
                [nameof(LineRenderer.EndWidth)] = 0.12,
                [nameof(LineRenderer.StartColor)] = "#FFFFFFE0",
                [nameof(LineRenderer.EndColor)] = "#FFFFFF20",
                [nameof(LineRenderer.Material)] = Mat("Prediction"),
            }, enabled: false),
        ]);

        yield return Obj("Engine Sound", id: "engine", comps:
        [
            Comp<AudioSource>(new JsonObject
            {
                [Camel(nameof(AudioSource.Clip))] = Asset("Sounds/engine"),
                [Camel(nameof(AudioSource.Volume))] = 0.25,
                [Camel(nameof(AudioSource.Loop))] = true,
                [Camel(nameof(AudioSource.PlayOnAwake))] = false,
            }),
        ]);
        // Volume starts at 0, in line with the first key of flyVolumeByVelocity, so the loop is
        // silent at standstill.
        yield return Obj("Fly Sound", id: "fly", comps:
        [
            Comp<AudioSource>(new JsonObject
            {
                [Camel(nameof(AudioSource.Clip))] = Asset("Sounds/whoosh"),
                [Camel(nameof(AudioSource.Volume))] = 0,
                [Camel(nameof(AudioSource.Loop))] = true,
                [Camel(nameof(AudioSource.PlayOnAwake))] = false,
            }),
        ]);
    }

    /// <summary>
    /// The 90 degree turn about z lays the cylinder's axis along x, the axle's direction. The rim
    /// is slightly thicker than the tyre, 0.16 against 0.15, so its faces show outside the tyre's
    /// sides instead of being buried in it.
    /// </summary>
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
    /// <summary>
    /// The volume reaches from the origin forward: z runs 0 to 1, height 0 to 3 and x -3.5 to 3.5,
    /// so the origin marks the near edge at road level. The coloured strip is a child of the
    /// trigger object and scales along with it, whereas the label is a sibling and keeps its
    /// proportions when the trigger is stretched.
    /// </summary>
    public static void Write(string content)
    {
        var strip = Obj("BonusTrigger", layer: Program.TriggerLayer, comps:
        [
            Comp<BonusMultiplierTrigger>(new JsonObject
            {
                [nameof(BonusMultiplierTrigger.multiplierText)] = Ref("label"),
                [nameof(BonusMultiplierTrigger.trigger)] = Ref("trigger"),
                [nameof(BonusMultiplierTrigger.renderer)] = Ref("strip"),
            }),
        ], children:
        [
            Obj("Trigger", layer: Program.TriggerLayer, id: "trigger", comps:
            [
                Comp<BoxCollider>(new JsonObject
                {
                    [nameof(BoxCollider.Size)] = V(7, 3, 1),
                    [nameof(BoxCollider.Center)] = V(0, 1.5, 0.5),
                    [nameof(BoxCollider.IsTrigger)] = true,
                }),
            ], children:
            [
                Shape("Strip", "Plane", "BonusStrip", V(0, 0, 0.5), null, V(0.64, 1, 0.094), id: "strip", shadows: false, receiveShadows: false),
            ]),
            Obj("Label", V(0, 0.9, 0.5), id: "label", comps:
            [
                Comp<TextMesh>(new JsonObject
                {
                    [nameof(TextMesh.Text)] = "x 1.1",
                    [nameof(TextMesh.Color)] = "#FFFFFF",
                    [nameof(TextMesh.CharacterSize)] = 0.9,
                    [nameof(TextMesh.FaceCamera)] = true,
                }),
            ]),
        ]);
        J.Write(Path.Combine(content, "Templates", "BonusTrigger.template.json"), new JsonObject { ["objects"] = Arr(strip) });
    }
}

using System.Text.Json.Nodes;
using static LevelBuilder.J;

namespace LevelBuilder;

/// <summary>
/// The player's motorcycle and its rider, facing +Z, its origin on the ground under the bike; the stunts the rider
/// plays in the air; the boost pick-ups and the skid mark.
/// </summary>
internal static class MotorcycleTemplate
{
    public const string Template = "PlayerMotorcycle";
    public const double WheelY = 0.42;
    public const double WheelZ = 0.78;
    public const double WheelRadius = 0.4;

    /// <summary>The rider's six pose targets at rest, in the stunts' order: object name, position, Euler angles.</summary>
    internal static readonly (string Name, double[] Pos, double[] Rot)[] Targets =
    [
        ("Seat", [0, 0, 0], [0, 0, 0]),
        ("Left Leg", [-0.26, -0.5, 0.35], [0, 0, 0]),
        ("Right Leg", [0.26, -0.5, 0.35], [0, 0, 0]),
        ("Left Hand", [-0.36, 0.12, 0.95], [0, 0, 0]),
        ("Right Hand", [0.36, 0.12, 0.95], [0, 0, 0]),
        ("Spine", [0, 0.14, 0.05], [22, 0, 0]),
    ];

    // Low enough that the bike hangs under its tyres' line like a pendulum: it stands up by itself at rest.
    private static JsonArray Com => V(0, -0.35, 0.05);

    public static void Write(string content)
    {
        WriteStunts(content);
        RiderClips.Write(content);
        var bike = Obj("Motorcycle", layer: Program.CarLayer, id: "car", comps:
        [
            Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(0.6, 0.6, 2.0), ["Center"] = V(0, 0.85, 0) }),
            Comp("Loom.Rigidbody", new JsonObject
            {
                ["Mass"] = CarTemplate.Mass,
                ["Drag"] = 0.16,
                ["AngularDrag"] = 0.05,
                ["CenterOfMass"] = Com,
            }, id: "body"),
            Comp("GamePlay.Cars.PlayerMotorcycle", CarTemplate.VehicleFields(2.1, new JsonObject
            {
                ["front"] = Ref("wF"),
                ["back"] = Ref("wB"),
                ["frontT"] = Ref("vF"),
                ["backT"] = Ref("vB"),
            }, new JsonObject
            {
                ["CenterOfMass"] = Ref("com"),
                ["initCenterOfMass"] = Com,
                // A lean moves the centre of mass to the other side: it rights the bike.
                ["centerOfMassPowers"] = V(-0.012, 0, 0),
                ["centerOfMassClampMin"] = V(-0.3, -1, -1),
                ["centerOfMassClampMax"] = V(0.3, 1, 1),
                ["balanceGain"] = 6,
                ["balanceResponse"] = 12,
                ["yawDamping"] = 8,
                ["HandleLookAtPower"] = 0.25,
                ["HandleLookAtSpeed"] = 2,
                ["Handler"] = Ref("handler"),
                ["HandlerParent"] = Ref("handlerParent"),
                ["pendulum"] = Ref("pendulum"),
                ["suspensor"] = Ref("suspensor"),
                ["backWheelAirResistance"] = 0.4,
                ["LandingRot"] = 12,
                ["LandingRotSpeed"] = 0.12,
                ["brakePower"] = 3000,
                ["activeStunt"] = Asset("Configs/Stunts/_Idle"),
                ["ik_seat"] = Ref("seatJoint"),
                ["targetAngularVelocityPowers"] = V(0, 40, 12),
                ["ikController"] = Ref("ik"),
                ["seat"] = Ref("seat"),
                ["leftLeg"] = Ref("leftLeg"),
                ["rightLeg"] = Ref("rightLeg"),
                ["leftHand"] = Ref("leftHand"),
                ["rightHand"] = Ref("rightHand"),
                ["spine"] = Ref("spine"),
                ["ragdoll"] = Ref("ragdoll"),
                ["riderAnimator"] = Ref("riderAnimator"),
            })),
            Comp("GamePlay.Cars.PlayerMotocycleGamplayStopper", new JsonObject { ["endingVelocity"] = 3, ["endingDistance"] = 10 }),
            Comp("GamePlay.Boost.PlayerMotorcycleBoost", new JsonObject
            {
                ["boostFlightMultiplier"] = 1.2,
                // Velocity change per second by the zoom progress: a strong shove at once that eases as it holds.
                ["speed"] = Curve((0, 14), (0.5, 11), (1, 9)),
                ["drainPerSecond"] = 0.5,
                ["boostMultiplier"] = 2500,
                ["boost"] = Ref("flames"),
                ["cameraTransitionDuration"] = 2,
                ["cameraTargetScale"] = V(1.1, 1.1, 1.1),
                ["audio"] = Ref("boostAudio"),
                ["wheel"] = Ref("backWheelFx"),
                ["motorInput"] = Curve((0, 0.2), (0.5, 0.8), (1, 1)),
                ["motorAnimationTimeSpeed"] = 2,
            }),
            Comp("GamePlay.Cars.StuntPlayer", new JsonObject
            {
                ["stunts"] = Asset("Configs/Stunts/Stunts"),
                ["idle"] = Asset("Configs/Stunts/_Idle"),
                ["airTimeToStunt"] = 0.3,
                ["stuntDuration"] = 1.1,
            }),
        ], children: Children());
        J.Write(Path.Combine(content, "Vehicles", Template + ".template.json"), new JsonObject { ["objects"] = Arr(bike) });
        WritePickups(content);
    }

    private static IEnumerable<JsonObject> Children()
    {
        yield return Obj("Center Of Mass", Com, id: "com");
        yield return Shape("Frame", "Box", "Bike", V(0, 0.82, 0.05), V(-8, 0, 0), V(0.34, 0.34, 1.25));
        yield return Shape("Tank", "Box", "Bike", V(0, 1.02, 0.32), V(-10, 0, 0), V(0.46, 0.26, 0.6));
        yield return Shape("Seat", "Box", "CarDark", V(0, 1.0, -0.32), null, V(0.36, 0.12, 0.7));
        yield return Shape("Engine", "Box", "CarDark", V(0, 0.58, 0.1), null, V(0.4, 0.32, 0.5));
        yield return Shape("Exhaust", "Cylinder", "Rim", V(0.22, 0.55, -0.45), V(80, 0, 0), V(0.12, 0.4, 0.12), shadows: false);
        yield return Shape("Fender", "Box", "Bike", V(0, 0.9, -0.9), V(20, 0, 0), V(0.3, 0.06, 0.5));
        yield return Obj("Handler Parent", V(0, 1.05, 0.8), id: "handlerParent", children:
        [
            Obj("Handler", id: "handler", children:
            [
                Shape("Bar", "Box", "CarDark", V(0, 0.18, 0), null, V(0.9, 0.06, 0.06)),
                Shape("Lamp", "Box", "Lamp", V(0, 0, 0.12), null, V(0.22, 0.16, 0.06), shadows: false),
            ]),
        ]);
        yield return Obj("Suspensor", V(0, WheelY, WheelZ), id: "suspensor", children:
        [
            Shape("Fork", "Box", "Rim", V(0, 0.35, -0.05), V(-18, 0, 0), V(0.08, 0.8, 0.08)),
        ]);
        yield return Obj("Pendulum", V(0, 0.6, -0.1), id: "pendulum", children:
        [
            Shape("Arm", "Box", "Rim", V(0, 0, 0.35), null, V(0.08, 0.08, 0.7)),
        ]);

        foreach (var (id, z) in new[] { ("F", WheelZ), ("B", -WheelZ) })
        {
            // The wheel's trigger sphere tells the ground zones which wheel entered; it takes part in no collision.
            yield return Obj("Wheel " + id, V(0, WheelY, z), layer: Program.CarLayer, comps:
            [
                Comp("Loom.WheelCollider", new JsonObject
                {
                    ["Radius"] = WheelRadius,
                    ["Mass"] = 20,
                    ["SuspensionDistance"] = 0.3,
                    ["SuspensionSpring"] = new JsonObject { ["spring"] = 60000, ["damper"] = 7000, ["targetPosition"] = 0.5 },
                }, id: "w" + id),
                Comp("Loom.SphereCollider", new JsonObject { ["Radius"] = WheelRadius, ["IsTrigger"] = true }),
                Comp("GamePlay.Roads.WheelTrigger", new JsonObject { ["wheel"] = Ref("w" + id), ["effectsContainer"] = Ref("fx" + id) }),
            ]);
            yield return Obj("Wheel " + id + " Ground Effects", V(0, WheelY, z), id: "fx" + id, children:
            [
                GroundParticle("Dirt", "DIRT", "#7A5234D0"),
                GroundParticle("Water", "WATER", "#9ED8F5C0"),
            ]);
        }

        foreach (var (axle, z, id) in new[] { ("Front Axle", WheelZ, "F"), ("Back Axle", -WheelZ, "B") })
        {
            yield return Obj(axle, V(0, WheelY, z), children:
            [
                Obj("Wheel " + id + " Visual", id: "v" + id, children:
                [
                    Shape("Tyre", "Cylinder", "Tyre", V(0, 0, 0), V(0, 0, 90), V(0.8, 0.12, 0.8)),
                    Shape("Rim", "Cylinder", "Rim", V(0, 0, 0), V(0, 0, 90), V(0.46, 0.13, 0.46), shadows: false),
                ]),
            ]);
        }

        // The back wheel's effects: the dust emitter marks where the skid mark is laid.
        yield return Obj("Back Wheel Effects", V(0, 0.05, -WheelZ - 0.1), id: "backWheelFx", comps:
        [
            Comp("GamePlay.Boost.PlayerMotorcycleWheel", new JsonObject { ["wheelCollider"] = Ref("wB"), ["dust"] = Ref("dust") }),
        ], children:
        [
            Obj("Dust", id: "dust", rot: V(-150, 0, 0), comps: [Comp("Loom.ParticleSystem", Dust())]),
        ]);
        yield return Obj("Flames", V(0.22, 0.55, -0.7), V(180, 0, 0), id: "flames", comps: [Comp("Loom.ParticleSystem", Flames())]);

        foreach (var (id, x) in new[] { ("jointR", 0.85), ("jointL", -0.85), ("jointF", 0.0) })
        {
            yield return Obj(id == "jointF" ? "Front Joint" : id == "jointR" ? "Right Joint" : "Left Joint", V(x, 0.75, 1.3), id: id);
        }

        yield return Obj("SlingShotHolder", V(0, 0.75, 1.42), id: "holder", comps:
        [
            Comp("Loom.Rigidbody", new JsonObject { ["Mass"] = 3, ["Drag"] = 2.5, ["AngularDrag"] = 2, ["IsKinematic"] = true }),
        ], children:
        [
            Shape("Pouch", "Box", "Pouch", V(0, 0, 0), null, V(1.9, 0.3, 0.16), shadows: false),
        ]);

        yield return Rider();
        foreach (var o in CarTemplate.SharedParts())
        {
            yield return o;
        }

        yield return Obj("Boost Sound", id: "boostAudio", comps:
        [
            Comp("Loom.AudioSource", new JsonObject { ["clip"] = Asset("Sounds/boost"), ["volume"] = 0, ["loop"] = true, ["playOnAwake"] = false }),
            Comp("GamePlay.Boost.BoostAudio", new JsonObject { ["loop"] = Asset("Sounds/boost"), ["maxVolume"] = 0.5, ["fadeDuration"] = 0.25 }),
        ]);
    }

    /// <summary>The rider: pelvis on the seat, spine with the head, hands on the bar, feet on the pegs; each an IK target.</summary>
    private static JsonObject Rider() =>
        Obj("Rider", V(0, 1.12, -0.25), id: "riderRoot", comps:
        [
            Comp("GamePlay.Cars.RiderIk", new JsonObject { ["seatJoint"] = Ref("seatJoint"), ["leanPerUnit"] = 0.6, ["followSpeed"] = 8 }, id: "ik"),
            Comp("GamePlay.Cars.RiderRagdoll", new JsonObject { ["rider"] = Ref("riderRoot") }, id: "ragdoll", enabled: false),
            Comp("Loom.Animator", new JsonObject { ["controller"] = Asset(RiderClips.Controller) }, id: "riderAnimator"),
        ], children:
        [
            Obj("Seat", id: "seat", comps:
            [
                Comp("GamePlay.Cars.IkTarget", new JsonObject { ["min"] = V(-0.15, 0, 0), ["max"] = V(0.15, 0, 0) }),
                Comp("GamePlay.Cars.IkJoint", id: "seatJoint"),
            ], children:
            [
                Shape("Pelvis", "Box", "Rider", V(0, 0.05, 0), null, V(0.42, 0.22, 0.34)),
                Shape("Thigh L", "Box", "Rider", V(-0.2, 0, 0.22), V(10, 0, 0), V(0.15, 0.15, 0.5)),
                Shape("Thigh R", "Box", "Rider", V(0.2, 0, 0.22), V(10, 0, 0), V(0.15, 0.15, 0.5)),
            ]),
            Obj("Spine", RestPos(5), id: "spine", rot: RestRot(5), comps:
            [
                Comp("GamePlay.Cars.IkTarget", new JsonObject { ["min"] = V(0, 0, 0), ["max"] = V(0, 0, 0) }),
            ], children:
            [
                Shape("Torso", "Box", "Rider", V(0, 0.3, 0), null, V(0.44, 0.56, 0.26)),
                Shape("Head", "Sphere", "Helmet", V(0, 0.74, 0.02), null, V(0.34, 0.36, 0.36)),
                Shape("Visor", "Box", "Glass", V(0, 0.74, 0.17), null, V(0.26, 0.1, 0.06), shadows: false),
            ]),
            Obj("Left Hand", RestPos(3), id: "leftHand", comps:
            [
                Comp("GamePlay.Cars.IkTarget", new JsonObject { ["min"] = V(0, 0, 0), ["max"] = V(0, 0, 0) }),
            ], children: [Shape("Glove", "Box", "CarDark", V(0, 0, 0), null, V(0.13, 0.13, 0.13)), Shape("Arm", "Box", "Rider", V(0.06, 0.15, -0.25), V(30, 0, 0), V(0.12, 0.12, 0.5))]),
            Obj("Right Hand", RestPos(4), id: "rightHand", comps:
            [
                Comp("GamePlay.Cars.IkTarget", new JsonObject { ["min"] = V(0, 0, 0), ["max"] = V(0, 0, 0) }),
            ], children: [Shape("Glove", "Box", "CarDark", V(0, 0, 0), null, V(0.13, 0.13, 0.13)), Shape("Arm", "Box", "Rider", V(-0.06, 0.15, -0.25), V(30, 0, 0), V(0.12, 0.12, 0.5))]),
            Obj("Left Leg", RestPos(1), id: "leftLeg", comps:
            [
                Comp("GamePlay.Cars.IkTarget", new JsonObject { ["min"] = V(-0.26, -0.5, 0.35), ["max"] = V(-0.26, -0.2, 0.35) }),
            ], children: [Shape("Boot", "Box", "CarDark", V(0, 0, 0.05), null, V(0.15, 0.16, 0.3)), Shape("Shin", "Box", "Rider", V(0, 0.22, -0.02), null, V(0.13, 0.42, 0.13))]),
            Obj("Right Leg", RestPos(2), id: "rightLeg", comps:
            [
                Comp("GamePlay.Cars.IkTarget", new JsonObject { ["min"] = V(0.26, -0.5, 0.35), ["max"] = V(0.26, -0.2, 0.35) }),
            ], children: [Shape("Boot", "Box", "CarDark", V(0, 0, 0.05), null, V(0.15, 0.16, 0.3)), Shape("Shin", "Box", "Rider", V(0, 0.22, -0.02), null, V(0.13, 0.42, 0.13))]),
        ]);

    private static JsonArray RestPos(int i) => V(Targets[i].Pos[0], Targets[i].Pos[1], Targets[i].Pos[2]);

    private static JsonArray RestRot(int i) => V(Targets[i].Rot[0], Targets[i].Rot[1], Targets[i].Rot[2]);

    private static JsonObject GroundParticle(string name, string type, string color) =>
        Obj(name, V(0, -WheelRadius + 0.1, -0.3), V(-140, 0, 0), comps:
        [
            Comp("Loom.ParticleSystem", new JsonObject
            {
                ["PlayOnAwake"] = false,
                ["StartLifetime"] = 0.6,
                ["StartSpeed"] = 4,
                ["StartSize"] = 0.3,
                ["StartColor"] = color,
                ["GravityModifier"] = 1,
                ["MaxParticles"] = 60,
                ["RateOverTime"] = 40,
                ["SimulationSpace"] = "World",
                ["ShapeAngle"] = 25,
                ["ShapeRadius"] = 0.15,
                ["Material"] = Mat("Dust"),
            }),
            Comp("GamePlay.Roads.WheelInteractionParticle", new JsonObject
            {
                ["groundType"] = type,
                ["velocityEmission"] = Curve((0, 0), (4, 0.5), (20, 1)),
                ["fadeOutDuration"] = 0.4,
            }),
        ]);

    private static JsonObject Dust() => new()
    {
        ["PlayOnAwake"] = false,
        ["StartLifetime"] = 0.7,
        ["StartSpeed"] = 3,
        ["StartSize"] = 0.55,
        ["StartColor"] = "#F3E7C8C0",
        ["GravityModifier"] = -0.05,
        ["MaxParticles"] = 80,
        ["RateOverTime"] = 45,
        ["SimulationSpace"] = "World",
        ["ShapeAngle"] = 30,
        ["ShapeRadius"] = 0.2,
        ["Material"] = Mat("Dust"),
    };

    private static JsonObject Flames() => new()
    {
        ["PlayOnAwake"] = false,
        ["StartLifetime"] = 0.25,
        ["StartSpeed"] = 6,
        ["StartSize"] = 0.35,
        ["StartColor"] = "#FFB03AE0",
        ["MaxParticles"] = 60,
        ["RateOverTime"] = 70,
        ["SimulationSpace"] = "World",
        ["ShapeAngle"] = 8,
        ["ShapeRadius"] = 0.06,
        ["Material"] = Mat("Flame"),
    };

    private static void WriteStunts(string content)
    {
        var folder = Path.Combine(content, "Configs", "Stunts");
        (string Name, bool Unlocked, (JsonArray P, JsonArray R)[] Poses)[] stunts = Stunts;
        var names = new[] { "pelvis", "leftFoot", "rightFoot", "leftHand", "rightHand", "spine" };
        var collection = new JsonArray();
        foreach (var (name, unlocked, poses) in stunts)
        {
            var fields = new JsonObject
            {
                // In, held, out: the pose is back at rest when the stunt ends.
                ["blendCurve"] = Curve((0, 0), (0.3, 1), (0.75, 1), (1, 0)),
                ["unlockedByDefault"] = unlocked,
            };
            for (var i = 0; i < names.Length; i++)
            {
                var (p, r) = poses.Length > i ? poses[i] : Z;
                fields[names[i]] = new JsonObject { ["targetPosition"] = p, ["targetRotation"] = r };
            }

            J.Write(Path.Combine(folder, name + ".asset.json"), new JsonObject { ["fields"] = fields });
            if (name != "_Idle")
            {
                collection.Add(Asset("Configs/Stunts/" + name));
            }
        }

        J.Write(Path.Combine(folder, "Stunts.asset.json"), new JsonObject { ["fields"] = new JsonObject { ["collection"] = collection } });
    }

    /// <summary>Offsets from the rider's rest pose (pelvis, feet, hands, spine): the pose assets and their clips.</summary>
    internal static (string Name, bool Unlocked, (JsonArray P, JsonArray R)[] Poses)[] Stunts =>
        [
            ("_Idle", true, []),
            ("NoHands", true, [Z, Z, Z, (V(-0.15, 0.6, -0.7), V(0, 0, -40)), (V(0.15, 0.6, -0.7), V(0, 0, 40)), (V(0, 0.05, -0.05), V(-25, 0, 0))]),
            ("Superman", true, [(V(0, 0.25, -0.1), V(0, 0, 0)), (V(-0.1, 0.75, -0.9), V(60, 0, 0)), (V(0.1, 0.75, -0.9), V(60, 0, 0)), Z, Z, (V(0, 0.05, 0.1), V(45, 0, 0))]),
            ("OneFoot", false, [(V(0.05, 0.05, 0), V(0, 0, -8)), Z, (V(0.55, 0.35, -0.2), V(0, 0, -50)), Z, Z, (V(-0.05, 0, 0), V(0, 0, 12))]),
        ];

    internal static (JsonArray, JsonArray) Z => (V(0, 0, 0), V(0, 0, 0));

    /// <summary>The boost pick-up (a push), the refill pick-up (a full tank) and the skid mark of the pool.</summary>
    private static void WritePickups(string content)
    {
        foreach (var (name, type, mat, fields) in new[]
        {
            ("BoostPickup", "GamePlay.Boost.BoostTrigger", "Flame", new JsonObject { ["force"] = 9, ["forceMode"] = "VelocityChange" }),
            ("RefillPickup", "GamePlay.Boost.RefillTrigger", "Refill", new JsonObject()),
        })
        {
            fields["boost"] = Ref("idle");
            fields["collected"] = Ref("collected");
            var pickup = Obj(name, layer: Program.TriggerLayer, comps:
            [
                Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(6, 3, 1.5), ["Center"] = V(0, 1.5, 0), ["IsTrigger"] = true }),
                Comp(type, fields),
            ], children:
            [
                Shape("Pad", "Box", mat, V(0, 0.03, 0), null, V(2.2, 0.04, 1.4), shadows: false),
                Shape("Chevron L", "Box", "Stripe", V(-0.35, 0.06, 0), V(0, 45, 0), V(0.2, 0.03, 0.9), shadows: false),
                Shape("Chevron R", "Box", "Stripe", V(0.35, 0.06, 0), V(0, -45, 0), V(0.2, 0.03, 0.9), shadows: false),
                Obj("Idle", V(0, 0.2, 0), rot: V(-90, 0, 0), id: "idle", comps: [Comp("Loom.ParticleSystem", new JsonObject
                {
                    ["StartLifetime"] = 0.8, ["StartSpeed"] = 1.5, ["StartSize"] = 0.25, ["StartColor"] = "#FFFFFFA0", ["RateOverTime"] = 8,
                    ["MaxParticles"] = 20, ["ShapeAngle"] = 15, ["ShapeRadius"] = 0.8, ["Material"] = Mat(mat),
                })]),
                Obj("Collected", V(0, 0.5, 0), rot: V(-90, 0, 0), id: "collected", comps: [Comp("Loom.ParticleSystem", new JsonObject
                {
                    ["PlayOnAwake"] = false, ["Looping"] = false, ["Duration"] = 0.3, ["StartLifetime"] = 0.6, ["StartSpeed"] = 5,
                    ["StartSize"] = 0.3, ["StartColor"] = "#FFFFFFE0", ["RateOverTime"] = 80, ["MaxParticles"] = 30, ["ShapeAngle"] = 40,
                    ["Material"] = Mat(mat),
                })]),
            ]);
            J.Write(Path.Combine(content, "Templates", name + ".template.json"), new JsonObject { ["objects"] = Arr(pickup) });
        }
    }
}

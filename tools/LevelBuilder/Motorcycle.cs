/*
 * Builds the JSON assets of the player's motorcycle: the stunt poses with their collection, the
 * bike template with its rider, and the two pick-up templates. Write is the entry point and runs
 * the steps in turn; Children and Rider supply the object tree under the bike's root. Objects and
 * components are tied together by string ids, so each Ref needs a matching id in the same
 * template. Targets and Stunts share one order of six body parts, pelvis first and spine last, and
 * the code matches them by index alone. Property names mostly come from nameof, so renaming a game
 * field changes the JSON key with it.
 */
using System.Text.Json.Nodes;
using GamePlay.Boost;
using GamePlay.Cars;
using GamePlay.Roads;
using Loom;
using static LevelBuilder.J;

namespace LevelBuilder;

/// <summary>
/// The player's motorcycle and its rider, facing +Z, its origin on the ground under the bike; the stunts the rider
/// plays in the air; the boost pick-ups and the skid mark.
/// </summary>
internal static class MotorcycleTemplate
{
    /// <summary>
    /// Stem of the template's file name: the bike is written to
    /// Vehicles/PlayerMotorcycle.template.json under the content folder.
    /// </summary>
    public const string Template = "PlayerMotorcycle";
    /// <summary>
    /// Height of both axles. With a radius of 0.4 the wheel's lowest point is 0.42 - 0.4 = 0.02
    /// above the bike's origin.
    /// </summary>
    public const double WheelY = 0.42;
    /// <summary>
    /// Distance of each axle from the origin along Z, front at +0.78 and back at -0.78, which gives
    /// a wheelbase of 1.56.
    /// </summary>
    public const double WheelZ = 0.78;
    /// <summary>
    /// Shared by the wheel colliders, their trigger spheres and the ground particles. The tyre's
    /// visual scale of 0.8 is a literal equal to twice this value, so the two have to change
    /// together.
    /// </summary>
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

    /// <summary>
    /// Writes all of the motorcycle's assets below the given content folder. The bike's components
    /// name their targets before Children has yielded a single object, so a misspelt id is not
    /// something the compiler can catch.
    /// </summary>
    public static void Write(string content)
    {
        // The bike refers to the stunt assets by path, such as Configs/Stunts/_Idle, so the names
        // written here have to agree with the Asset calls further down.
        WriteStunts(content);
        RiderClips.Write(content);
        // The root carries the physics and control components, while the wheels, visuals and
        // effects hang under it. The body's box spans heights 0.55 to 1.15, which leaves it clear
        // of the ground while the bike stands on its wheels. The ragdoll component in the rider's
        // tree starts disabled, so the rider begins under the animator and the IK targets.
        var bike = Obj("Motorcycle", layer: Program.CarLayer, id: "car", comps:
        [
            Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(0.6, 0.6, 2.0), [nameof(BoxCollider.Center)] = V(0, 0.85, 0) }),
            Comp<Rigidbody>(new JsonObject
            {
                [nameof(Rigidbody.Mass)] = CarTemplate.Mass,
                [nameof(Rigidbody.Drag)] = 0.16,
                [nameof(Rigidbody.AngularDrag)] = 0.05,
                [nameof(Rigidbody.CenterOfMass)] = Com,
            }, id: "body"),
            Comp<PlayerMotorcycle>(CarTemplate.VehicleFields(2.1, new JsonObject
            {
                [nameof(PlayerMotorcycle.front)] = Ref("wF"),
                [nameof(PlayerMotorcycle.back)] = Ref("wB"),
                [nameof(PlayerMotorcycle.frontT)] = Ref("vF"),
                [nameof(PlayerMotorcycle.backT)] = Ref("vB"),
            }, new JsonObject
            {
                [nameof(PlayerMotorcycle.CenterOfMass)] = Ref("com"),
                [nameof(PlayerMotorcycle.initCenterOfMass)] = Com,
                // A lean moves the centre of mass to the other side: it rights the bike.
                [nameof(PlayerMotorcycle.centerOfMassPowers)] = V(-0.012, 0, 0),
                [nameof(PlayerMotorcycle.centerOfMassClampMin)] = V(-0.3, -1, -1),
                [nameof(PlayerMotorcycle.centerOfMassClampMax)] = V(0.3, 1, 1),
                [nameof(PlayerMotorcycle.balanceGain)] = 6,
                [nameof(PlayerMotorcycle.balanceResponse)] = 12,
                [nameof(PlayerMotorcycle.yawDamping)] = 8,
                [nameof(PlayerMotorcycle.HandleLookAtPower)] = 0.25,
                [nameof(PlayerMotorcycle.HandleLookAtSpeed)] = 2,
                [nameof(PlayerMotorcycle.Handler)] = Ref("handler"),
                [nameof(PlayerMotorcycle.HandlerParent)] = Ref("handlerParent"),
                [nameof(PlayerMotorcycle.pendulum)] = Ref("pendulum"),
                [nameof(PlayerMotorcycle.suspensor)] = Ref("suspensor"),
                [nameof(PlayerMotorcycle.backWheelAirResistance)] = 0.4,
                [nameof(PlayerMotorcycle.LandingRot)] = 12,
                [nameof(PlayerMotorcycle.LandingRotSpeed)] = 0.12,
                [nameof(PlayerMotorcycle.brakePower)] = 3000,
                [nameof(PlayerMotorcycle.activeStunt)] = Asset("Configs/Stunts/_Idle"),
                [nameof(PlayerMotorcycle.ik_seat)] = Ref("seatJoint"),
                [nameof(PlayerMotorcycle.targetAngularVelocityPowers)] = V(0, 40, 12),
                [nameof(PlayerMotorcycle.ikController)] = Ref("ik"),
                [nameof(PlayerMotorcycle.seat)] = Ref("seat"),
                [nameof(PlayerMotorcycle.leftLeg)] = Ref("leftLeg"),
                [nameof(PlayerMotorcycle.rightLeg)] = Ref("rightLeg"),
                [nameof(PlayerMotorcycle.leftHand)] = Ref("leftHand"),
                [nameof(PlayerMotorcycle.rightHand)] = Ref("rightHand"),
                [nameof(PlayerMotorcycle.spine)] = Ref("spine"),
                [nameof(PlayerMotorcycle.ragdoll)] = Ref("ragdoll"),
                [nameof(PlayerMotorcycle.riderAnimator)] = Ref("riderAnimator"),
            })),
            Comp<PlayerMotocycleGamplayStopper>(new JsonObject
            {
                [nameof(PlayerMotocycleGamplayStopper.endingVelocity)] = 3,
                [nameof(PlayerMotocycleGamplayStopper.endingDistance)] = 10,
            }),
            Comp<PlayerMotorcycleBoost>(new JsonObject
            {
                [nameof(PlayerMotorcycleBoost.boostFlightMultiplier)] = 1.2,
                // Velocity change per second by the zoom progress: a strong shove at once that eases as it holds.
                [nameof(PlayerMotorcycleBoost.speed)] = Curve((0, 14), (0.5, 11), (1, 9)),
                [nameof(PlayerMotorcycleBoost.drainPerSecond)] = 0.5,
                [nameof(PlayerMotorcycleBoost.boostMultiplier)] = 2500,
                [nameof(PlayerMotorcycleBoost.boost)] = Ref("flames"),
                [nameof(PlayerMotorcycleBoost.cameraTransitionDuration)] = 2,
                [nameof(PlayerMotorcycleBoost.cameraTargetScale)] = V(1.1, 1.1, 1.1),
                [nameof(PlayerMotorcycleBoost.audio)] = Ref("boostAudio"),
                [nameof(PlayerMotorcycleBoost.wheel)] = Ref("backWheelFx"),
                [nameof(PlayerMotorcycleBoost.motorInput)] = Curve((0, 0.2), (0.5, 0.8), (1, 1)),
                [nameof(PlayerMotorcycleBoost.motorAnimationTimeSpeed)] = 2,
            }),
            Comp<StuntPlayer>(new JsonObject
            {
                [nameof(StuntPlayer.stunts)] = Asset("Configs/Stunts/Stunts"),
                [nameof(StuntPlayer.idle)] = Asset("Configs/Stunts/_Idle"),
                [nameof(StuntPlayer.airTimeToStunt)] = 0.3,
                [nameof(StuntPlayer.stuntDuration)] = 1.1,
            }),
        ], children: Children());
        // The J prefix is required: a bare Write would bind to this class's own one-argument
        // method, which hides the statically imported one.
        J.Write(Path.Combine(content, "Vehicles", Template + ".template.json"), new JsonObject { ["objects"] = Arr(bike) });
        WritePickups(content);
    }

    /// <summary>
    /// Yields the bike's direct children lazily, as Obj walks the sequence. The ids given here are
    /// the ones the root's Ref calls use, so renaming one means searching for its string in Write
    /// as well.
    /// </summary>
    private static IEnumerable<JsonObject> Children()
    {
        // Com builds a new array at each read. That matters because the same value is also given
        // to the rigidbody and to initCenterOfMass, and a JSON node can have only one parent. All
        // three have to stay equal for the marker to sit where the physics starts.
        yield return Obj("Center Of Mass", Com, id: "com");
        yield return Shape("Frame", "Box", "Bike", V(0, 0.82, 0.05), V(-8, 0, 0), V(0.34, 0.34, 1.25));
        yield return Shape("Tank", "Box", "Bike", V(0, 1.02, 0.32), V(-10, 0, 0), V(0.46, 0.26, 0.6));
        // The top of this box is at 1.0 + 0.06 = 1.06. The pelvis rests exactly on it: rider root
        // 1.12, plus 0.05, minus half its height of 0.11. Moving the seat therefore means moving
        // the rider root too.
        yield return Shape("Seat", "Box", "CarDark", V(0, 1.0, -0.32), null, V(0.36, 0.12, 0.7));
        yield return Shape("Engine", "Box", "CarDark", V(0, 0.58, 0.1), null, V(0.4, 0.32, 0.5));
        // The 80 degree tilt lays the cylinder almost along the bike. The Flames object shares its
        // X and Y of 0.22 and 0.55 and sits further back, so the two should be moved together.
        yield return Shape("Exhaust", "Cylinder", "Rim", V(0.22, 0.55, -0.45), V(80, 0, 0), V(0.12, 0.4, 0.12), shadows: false);
        yield return Shape("Fender", "Box", "Bike", V(0, 0.9, -0.9), V(20, 0, 0), V(0.3, 0.06, 0.5));
        // The parent holds the offset and the Handler inside it stays at local zero, so the
        // handlebar can be turned about its own pivot without disturbing its place on the bike.
        // The bar and the lamp follow as its children.
        yield return Obj("Handler Parent", V(0, 1.05, 0.8), id: "handlerParent", children:
        [
            Obj("Handler", id: "handler", children:
            [
                Shape("Bar", "Box", "CarDark", V(0, 0.18, 0), null, V(0.9, 0.06, 0.06)),
                Shape("Lamp", "Box", "Lamp", V(0, 0, 0.12), null, V(0.22, 0.16, 0.06), shadows: false),
            ]),
        ]);
        // Placed on the front axle. The fork leans back by 18 degrees and its lower end comes out
        // close to the local origin, so it appears to grow from the wheel's centre.
        yield return Obj("Suspensor", V(0, WheelY, WheelZ), id: "suspensor", children:
        [
            Shape("Fork", "Box", "Rim", V(0, 0.35, -0.05), V(-18, 0, 0), V(0.08, 0.8, 0.08)),
        ]);
        // The arm is 0.7 long and centred 0.35 ahead of the pivot, so it starts at the pivot
        // itself. Turning the Pendulum swings the arm about its end and not about its middle.
        yield return Obj("Pendulum", V(0, 0.6, -0.1), id: "pendulum", children:
        [
            Shape("Arm", "Box", "Rim", V(0, 0, 0.35), null, V(0.08, 0.08, 0.7)),
        ]);

        // Builds the physical half of each wheel. The suffix F or B makes the ids wF, wB, fxF and
        // fxB, which the root, the wheel trigger and the back wheel's effects refer to.
        foreach (var (id, z) in new[] { ("F", WheelZ), ("B", -WheelZ) })
        {
            // The wheel's trigger sphere tells the ground zones which wheel entered; it takes part in no collision.
            yield return Obj("Wheel " + id, V(0, WheelY, z), layer: Program.CarLayer, comps:
            [
                Comp<WheelCollider>(new JsonObject
                {
                    [nameof(WheelCollider.Radius)] = WheelRadius,
                    [nameof(WheelCollider.Mass)] = 20,
                    [nameof(WheelCollider.SuspensionDistance)] = 0.3,
                    [nameof(WheelCollider.SuspensionSpring)] = Fields<JointSpring>(new JsonObject
                    {
                        [nameof(JointSpring.spring)] = 60000, [nameof(JointSpring.damper)] = 7000, [nameof(JointSpring.targetPosition)] = 0.5,
                    }),
                }, id: "w" + id),
                Comp<SphereCollider>(new JsonObject { [nameof(SphereCollider.Radius)] = WheelRadius, [nameof(SphereCollider.IsTrigger)] = true }),
                Comp<WheelTrigger>(new JsonObject
                {
                    [nameof(WheelTrigger.wheel)] = Ref("w" + id),
                    [nameof(WheelTrigger.effectsContainer)] = Ref("fx" + id),
                }),
            ]);
            // The effects are a sibling of the wheel at the same position, not its child. The
            // WheelTrigger reaches them through the fx id, so that id and effectsContainer must
            // keep the same form.
            yield return Obj("Wheel " + id + " Ground Effects", V(0, WheelY, z), id: "fx" + id, children:
            [
                GroundParticle("Dirt", "DIRT", "#7A5234D0"),
                GroundParticle("Water", "WATER", "#9ED8F5C0"),
            ]);
        }

        // Builds the visible half of each wheel, apart from the colliders. The suffixes have to
        // match those of the loop above, since the root pairs wF with vF and wB with vB.
        foreach (var (axle, z, id) in new[] { ("Front Axle", WheelZ, "F"), ("Back Axle", -WheelZ, "B") })
        {
            // The axle keeps the position and the visual below it sits at local zero, so spinning
            // or steering the visual needs no offset. Turning the cylinders 90 degrees about Z
            // lays their axis across the bike. The rim is slightly thicker than the tyre, 0.13
            // against 0.12, so its faces stand out of the tyre instead of coinciding with it.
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
            Comp<PlayerMotorcycleWheel>(new JsonObject
            {
                [nameof(PlayerMotorcycleWheel.wheelCollider)] = Ref("wB"),
                [nameof(PlayerMotorcycleWheel.dust)] = Ref("dust"),
            }),
        ], children:
        [
            Obj("Dust", id: "dust", rot: V(-150, 0, 0), comps: [Comp<ParticleSystem>(Dust())]),
        ]);
        // The half turn about X points local +Z backward, away from the exhaust.
        // PlayerMotorcycleBoost holds this emitter through the id flames.
        yield return Obj("Flames", V(0.22, 0.55, -0.7), V(180, 0, 0), id: "flames", comps: [Comp<ParticleSystem>(Flames())]);

        // The side joints are 1.7 apart and the front one is centred, all at the same height and
        // depth. The id doubles as the key for the display name below, so a new entry needs its
        // own case there, or it will be called Left Joint.
        foreach (var (id, x) in new[] { ("jointR", 0.85), ("jointL", -0.85), ("jointF", 0.0) })
        {
            yield return Obj(id == "jointF" ? "Front Joint" : id == "jointR" ? "Right Joint" : "Left Joint", V(x, 0.75, 1.3), id: id);
        }

        // Sits 0.12 ahead of the joints, and its pouch, 1.9 wide, reaches just past the two side
        // ones. The body is kinematic, so forces do not move it; its mass and drag count only once
        // that flag is turned off.
        yield return Obj("SlingShotHolder", V(0, 0.75, 1.42), id: "holder", comps:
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

        // The rider root is at (0, 1.12, -0.25), and the rest positions are relative to it. The
        // left hand thus lands at (-0.36, 1.24, 0.70), just behind the bar at height 1.23 and
        // depth 0.8. The legs' lower IK limits repeat their rest positions as literals and the
        // upper ones add 0.3 of height, so a changed leg entry in Targets needs its limits changed
        // too.
        yield return Rider();
        // These parts join the same template as the bike's own, so their ids share one set of
        // names with those above and must not clash with them.
        foreach (var o in CarTemplate.SharedParts())
        {
            yield return o;
        }

        // The source starts silent, at volume 0, and does not play on awake; BoostAudio carries
        // the same clip with a peak of 0.5 and a fade of 0.25. Change the clip in both places.
        yield return Obj("Boost Sound", id: "boostAudio", comps:
        [
            Comp<AudioSource>(new JsonObject
            {
                [Camel(nameof(AudioSource.Clip))] = Asset("Sounds/boost"),
                [Camel(nameof(AudioSource.Volume))] = 0,
                [Camel(nameof(AudioSource.Loop))] = true,
                [Camel(nameof(AudioSource.PlayOnAwake))] = false,
            }),
            Comp<BoostAudio>(new JsonObject
            {
                [nameof(BoostAudio.loop)] = Asset("Sounds/boost"),
                [nameof(BoostAudio.maxVolume)] = 0.5,
                [nameof(BoostAudio.fadeDuration)] = 0.25,
            }),
        ]);
    }

    /// <summary>The rider: pelvis on the seat, spine with the head, hands on the bar, feet on the pegs; each an IK target.</summary>
    private static JsonObject Rider() =>
        Obj("Rider", V(0, 1.12, -0.25), id: "riderRoot", comps:
        [
            Comp<RiderIk>(new JsonObject
            {
                [nameof(RiderIk.seatJoint)] = Ref("seatJoint"),
                [nameof(RiderIk.leanPerUnit)] = 0.6,
                [nameof(RiderIk.followSpeed)] = 8,
            }, id: "ik"),
            Comp<RiderRagdoll>(new JsonObject { [nameof(RiderRagdoll.rider)] = Ref("riderRoot") }, id: "ragdoll", enabled: false),
            Comp<Animator>(new JsonObject { [Camel(nameof(Animator.Controller))] = Asset(RiderClips.Controller) }, id: "riderAnimator"),
        ], children:
        [
            Obj("Seat", id: "seat", comps:
            [
                Comp<IkTarget>(new JsonObject { [nameof(IkTarget.min)] = V(-0.15, 0, 0), [nameof(IkTarget.max)] = V(0.15, 0, 0) }),
                Comp<IkJoint>(id: "seatJoint"),
            ], children:
            [
                Shape("Pelvis", "Box", "Rider", V(0, 0.05, 0), null, V(0.42, 0.22, 0.34)),
                Shape("Thigh L", "Box", "Rider", V(-0.2, 0, 0.22), V(10, 0, 0), V(0.15, 0.15, 0.5)),
                Shape("Thigh R", "Box", "Rider", V(0.2, 0, 0.22), V(10, 0, 0), V(0.15, 0.15, 0.5)),
            ]),
            Obj("Spine", RestPos(5), id: "spine", rot: RestRot(5), comps:
            [
                Comp<IkTarget>(new JsonObject { [nameof(IkTarget.min)] = V(0, 0, 0), [nameof(IkTarget.max)] = V(0, 0, 0) }),
            ], children:
            [
                Shape("Torso", "Box", "Rider", V(0, 0.3, 0), null, V(0.44, 0.56, 0.26)),
                Shape("Head", "Sphere", "Helmet", V(0, 0.74, 0.02), null, V(0.34, 0.36, 0.36)),
                Shape("Visor", "Box", "Glass", V(0, 0.74, 0.17), null, V(0.26, 0.1, 0.06), shadows: false),
            ]),
            Obj("Left Hand", RestPos(3), id: "leftHand", comps:
            [
                Comp<IkTarget>(new JsonObject { [nameof(IkTarget.min)] = V(0, 0, 0), [nameof(IkTarget.max)] = V(0, 0, 0) }),
            ], children: [Shape("Glove", "Box", "CarDark", V(0, 0, 0), null, V(0.13, 0.13, 0.13)), Shape("Arm", "Box", "Rider", V(0.06, 0.15, -0.25), V(30, 0, 0), V(0.12, 0.12, 0.5))]),
            Obj("Right Hand", RestPos(4), id: "rightHand", comps:
            [
                Comp<IkTarget>(new JsonObject { [nameof(IkTarget.min)] = V(0, 0, 0), [nameof(IkTarget.max)] = V(0, 0, 0) }),
            ], children: [Shape("Glove", "Box", "CarDark", V(0, 0, 0), null, V(0.13, 0.13, 0.13)), Shape("Arm", "Box", "Rider", V(-0.06, 0.15, -0.25), V(30, 0, 0), V(0.12, 0.12, 0.5))]),
            Obj("Left Leg", RestPos(1), id: "leftLeg", comps:
            [
                Comp<IkTarget>(new JsonObject { [nameof(IkTarget.min)] = V(-0.26, -0.5, 0.35), [nameof(IkTarget.max)] = V(-0.26, -0.2, 0.35) }),
            ], children: [Shape("Boot", "Box", "CarDark", V(0, 0, 0.05), null, V(0.15, 0.16, 0.3)), Shape("Shin", "Box", "Rider", V(0, 0.22, -0.02), null, V(0.13, 0.42, 0.13))]),
            Obj("Right Leg", RestPos(2), id: "rightLeg", comps:
            [
                Comp<IkTarget>(new JsonObject { [nameof(IkTarget.min)] = V(0.26, -0.5, 0.35), [nameof(IkTarget.max)] = V(0.26, -0.2, 0.35) }),
            ], children: [Shape("Boot", "Box", "CarDark", V(0, 0, 0.05), null, V(0.15, 0.16, 0.3)), Shape("Shin", "Box", "Rider", V(0, 0.22, -0.02), null, V(0.13, 0.42, 0.13))]),
        ]);

    /// <summary>
    /// Reads a rest position by its index in Targets, so reordering that table would move the wrong
    /// limb. Rider uses indices 1 to 5; the seat stays at the rider's origin without consulting its
    /// entry.
    /// </summary>
    private static JsonArray RestPos(int i) => V(Targets[i].Pos[0], Targets[i].Pos[1], Targets[i].Pos[2]);

    /// <summary>
    /// Only the spine asks for its rest rotation, which gives the torso its 22 degree forward lean.
    /// The other targets are built without one, so a rotation entered for them in Targets would not
    /// turn them here.
    /// </summary>
    private static JsonArray RestRot(int i) => V(Targets[i].Rot[0], Targets[i].Rot[1], Targets[i].Rot[2]);

    /// <summary>
    /// Makes one emitter for one kind of ground, placed 0.3 below and 0.3 behind the axle, which is
    /// about 0.12 above the bike's origin. The -140 degree turn points local +Z up and backward.
    /// The velocity curve starts at zero, so a standing wheel throws nothing, and reaches full
    /// strength at 20. At 40 particles a second living 0.6, about 24 are alive at once, within the
    /// limit of 60.
    /// </summary>
    private static JsonObject GroundParticle(string name, string type, string color) =>
        Obj(name, V(0, -WheelRadius + 0.1, -0.3), V(-140, 0, 0), comps:
        [
            Comp<ParticleSystem>(new JsonObject
            {
                [nameof(ParticleSystem.PlayOnAwake)] = false,
                [nameof(ParticleSystem.StartLifetime)] = 0.6,
                [nameof(ParticleSystem.StartSpeed)] = 4,
                [nameof(ParticleSystem.StartSize)] = 0.3,
                [nameof(ParticleSystem.StartColor)] = color,
                [nameof(ParticleSystem.GravityModifier)] = 1,
                [nameof(ParticleSystem.MaxParticles)] = 60,
                [nameof(ParticleSystem.RateOverTime)] = 40,
                [nameof(ParticleSystem.SimulationSpace)] = "World",
                [nameof(ParticleSystem.ShapeAngle)] = 25,
                [nameof(ParticleSystem.ShapeRadius)] = 0.15,
                [nameof(ParticleSystem.Material)] = Mat("Dust"),
            }),
            Comp<WheelInteractionParticle>(new JsonObject
            {
                [nameof(WheelInteractionParticle.groundType)] = type,
                [nameof(WheelInteractionParticle.velocityEmission)] = Curve((0, 0), (4, 0.5), (20, 1)),
                [nameof(WheelInteractionParticle.fadeOutDuration)] = 0.4,
            }),
        ]);

    /// <summary>
    /// Settings of the back wheel's dust. World space leaves the puffs behind as the bike rides on,
    /// and the slightly negative gravity lets them drift upward. About 45 x 0.7 = 32 are alive at
    /// full rate, so the cap of 80 does not cut the trail short.
    /// </summary>
    private static JsonObject Dust() => new()
    {
        [nameof(ParticleSystem.PlayOnAwake)] = false,
        [nameof(ParticleSystem.StartLifetime)] = 0.7,
        [nameof(ParticleSystem.StartSpeed)] = 3,
        [nameof(ParticleSystem.StartSize)] = 0.55,
        [nameof(ParticleSystem.StartColor)] = "#F3E7C8C0",
        [nameof(ParticleSystem.GravityModifier)] = -0.05,
        [nameof(ParticleSystem.MaxParticles)] = 80,
        [nameof(ParticleSystem.RateOverTime)] = 45,
        [nameof(ParticleSystem.SimulationSpace)] = "World",
        [nameof(ParticleSystem.ShapeAngle)] = 30,
        [nameof(ParticleSystem.ShapeRadius)] = 0.2,
        [nameof(ParticleSystem.Material)] = Mat("Dust"),
    };

    /// <summary>
    /// Settings of the exhaust flame. The short life of 0.25 and the narrow cone of 8 keep it a
    /// tight jet. At 70 a second only about 18 particles live at once, well below the cap. It does
    /// not start by itself.
    /// </summary>
    private static JsonObject Flames() => new()
    {
        [nameof(ParticleSystem.PlayOnAwake)] = false,
        [nameof(ParticleSystem.StartLifetime)] = 0.25,
        [nameof(ParticleSystem.StartSpeed)] = 6,
        [nameof(ParticleSystem.StartSize)] = 0.35,
        [nameof(ParticleSystem.StartColor)] = "#FFB03AE0",
        [nameof(ParticleSystem.MaxParticles)] = 60,
        [nameof(ParticleSystem.RateOverTime)] = 70,
        [nameof(ParticleSystem.SimulationSpace)] = "World",
        [nameof(ParticleSystem.ShapeAngle)] = 8,
        [nameof(ParticleSystem.ShapeRadius)] = 0.06,
        [nameof(ParticleSystem.Material)] = Mat("Flame"),
    };

    /// <summary>
    /// Writes one asset for each entry of Stunts, then the collection that lists the playable ones.
    /// Stunts is read once here; it builds new arrays at each read, so those attached to this
    /// output are not shared with another reader.
    /// </summary>
    private static void WriteStunts(string content)
    {
        var folder = Path.Combine(content, "Configs", "Stunts");
        (string Name, bool Unlocked, (JsonArray P, JsonArray R)[] Poses)[] stunts = Stunts;
        // The order is the contract: names[i] receives poses[i], and it follows the same pelvis,
        // feet, hands, spine order as Targets. Swapping two names would give one limb the other's
        // pose without any error.
        var names = new[]
        {
            nameof(Stunt.pelvis), nameof(Stunt.leftFoot), nameof(Stunt.rightFoot),
            nameof(Stunt.leftHand), nameof(Stunt.rightHand), nameof(Stunt.spine),
        };
        var collection = new JsonArray();
        foreach (var (name, unlocked, poses) in stunts)
        {
            var fields = new JsonObject
            {
                // In, held, out: the pose is back at rest when the stunt ends.
                [nameof(Stunt.blendCurve)] = Curve((0, 0), (0.3, 1), (0.75, 1), (1, 0)),
                [nameof(Stunt.unlockedByDefault)] = unlocked,
            };
            // Runs over the six names, not over the poses, so each body part gets a configuration
            // even when a stunt lists fewer. Poses beyond the sixth would be ignored.
            for (var i = 0; i < names.Length; i++)
            {
                // A missing pose becomes a zero offset, which means the rest pose. _Idle lists no
                // poses at all, so all six of its parts are filled in this way.
                var (p, r) = poses.Length > i ? poses[i] : Z;
                // These are offsets from rest, not positions. In Superman the left foot's (-0.1,
                // 0.75, -0.9) added to its rest position (-0.26, -0.5, 0.35) gives (-0.36, 0.25,
                // -0.55), up and behind the seat.
                fields[names[i]] = Fields<IKConfiguration>(new JsonObject
                {
                    [nameof(IKConfiguration.targetPosition)] = p,
                    [nameof(IKConfiguration.targetRotation)] = r,
                });
            }

            J.Write(Path.Combine(folder, name + ".asset.json"), new JsonObject { ["fields"] = Fields<Stunt>(fields) });
            // The idle pose is kept out of the collection because StuntPlayer and PlayerMotorcycle
            // refer to it directly; listed here, it would count among the stunts. The collection
            // ends up with NoHands, Superman and OneFoot, in that order.
            if (name != "_Idle")
            {
                collection.Add(Asset("Configs/Stunts/" + name));
            }
        }

        // Written under the name that StuntPlayer.stunts points to. A stunt may not itself be
        // called Stunts, or the two would claim the same file.
        J.Write(Path.Combine(folder, "Stunts.asset.json"), new JsonObject
        {
            ["fields"] = Fields<StuntsCollection>(new JsonObject { [nameof(StuntsCollection.collection)] = collection }),
        });
    }

    /// <summary>Offsets from the rider's rest pose (pelvis, feet, hands, spine): the pose assets and their clips.</summary>
    internal static (string Name, bool Unlocked, (JsonArray P, JsonArray R)[] Poses)[] Stunts =>
        [
            ("_Idle", true, []),
            ("NoHands", true, [Z, Z, Z, (V(-0.15, 0.6, -0.7), V(0, 0, -40)), (V(0.15, 0.6, -0.7), V(0, 0, 40)), (V(0, 0.05, -0.05), V(-25, 0, 0))]),
            ("Superman", true, [(V(0, 0.25, -0.1), V(0, 0, 0)), (V(-0.1, 0.75, -0.9), V(60, 0, 0)), (V(0.1, 0.75, -0.9), V(60, 0, 0)), Z, Z, (V(0, 0.05, 0.1), V(45, 0, 0))]),
            ("OneFoot", false, [(V(0.05, 0.05, 0), V(0, 0, -8)), Z, (V(0.55, 0.35, -0.2), V(0, 0, -50)), Z, Z, (V(-0.05, 0, 0), V(0, 0, 12))]),
        ];

    /// <summary>
    /// The zero pose, meaning no offset and no turn. It has to stay a property that builds new
    /// arrays: Stunts uses it several times, and a JSON node that already has a parent cannot be
    /// added to another. A shared static value would throw on its second use.
    /// </summary>
    internal static (JsonArray, JsonArray) Z => (V(0, 0, 0), V(0, 0, 0));

    /// <summary>The boost pick-up (a push), the refill pick-up (a full tank) and the skid mark of the pool.</summary>
    private static void WritePickups(string content)
    {
        // The two pick-ups differ only in name, trigger type, material and fields; the rest is
        // built once in the loop. The fields refer to the ids idle and collected, which the loop
        // body defines. Both templates can use the same ids because each is written to its own
        // file.
        foreach (var (name, type, mat, fields) in new[]
        {
            ("BoostPickup", typeof(BoostTrigger), "Flame", new JsonObject
            {
                [nameof(BoostTrigger.force)] = 9,
                [nameof(BoostTrigger.forceMode)] = "VelocityChange",
                [nameof(BoostTrigger.boost)] = Ref("idle"),
                [nameof(BoostTrigger.collected)] = Ref("collected"),
            }),
            ("RefillPickup", typeof(RefillTrigger), "Refill", new JsonObject
            {
                [nameof(RefillTrigger.boost)] = Ref("idle"),
                [nameof(RefillTrigger.collected)] = Ref("collected"),
            }),
        })
        {
            // The trigger is far larger than the pad, 6 wide against 2.2, and reaches from the
            // ground to height 3, so a rider passing beside or hopping over it still collects it.
            // The chevrons' tops lie above the pad's, and their opposite 45 degree turns bring the
            // front ends together into an arrow along +Z. The collected burst emits about 80 x 0.3
            // = 24 particles, below its cap of 30, and does not loop.
            var pickup = Obj(name, layer: Program.TriggerLayer, comps:
            [
                Comp<BoxCollider>(new JsonObject
                {
                    [nameof(BoxCollider.Size)] = V(6, 3, 1.5),
                    [nameof(BoxCollider.Center)] = V(0, 1.5, 0),
                    [nameof(BoxCollider.IsTrigger)] = true,
                }),
                Comp(type, fields),
            ], children:
            [
                Shape("Pad", "Box", mat, V(0, 0.03, 0), null, V(2.2, 0.04, 1.4), shadows: false),
                Shape("Chevron L", "Box", "Stripe", V(-0.35, 0.06, 0), V(0, 45, 0), V(0.2, 0.03, 0.9), shadows: false),
                Shape("Chevron R", "Box", "Stripe", V(0.35, 0.06, 0), V(0, -45, 0), V(0.2, 0.03, 0.9), shadows: false),
                Obj("Idle", V(0, 0.2, 0), rot: V(-90, 0, 0), id: "idle", comps: [Comp<ParticleSystem>(new JsonObject
                {
                    [nameof(ParticleSystem.StartLifetime)] = 0.8,
                    [nameof(ParticleSystem.StartSpeed)] = 1.5,
                    [nameof(ParticleSystem.StartSize)] = 0.25,
                    [nameof(ParticleSystem.StartColor)] = "#FFFFFFA0",
                    [nameof(ParticleSystem.RateOverTime)] = 8,
                    [nameof(ParticleSystem.MaxParticles)] = 20,
                    [nameof(ParticleSystem.ShapeAngle)] = 15,
                    [nameof(ParticleSystem.ShapeRadius)] = 0.8,
                    [nameof(ParticleSystem.Material)] = Mat(mat),
                })]),
                Obj("Collected", V(0, 0.5, 0), rot: V(-90, 0, 0), id: "collected", comps: [Comp<ParticleSystem>(new JsonObject
                {
                    [nameof(ParticleSystem.PlayOnAwake)] = false,
                    [nameof(ParticleSystem.Looping)] = false,
                    [nameof(ParticleSystem.Duration)] = 0.3,
                    [nameof(ParticleSystem.StartLifetime)] = 0.6,
                    [nameof(ParticleSystem.StartSpeed)] = 5,
                    [nameof(ParticleSystem.StartSize)] = 0.3,
                    [nameof(ParticleSystem.StartColor)] = "#FFFFFFE0",
                    [nameof(ParticleSystem.RateOverTime)] = 80,
                    [nameof(ParticleSystem.MaxParticles)] = 30,
                    [nameof(ParticleSystem.ShapeAngle)] = 40,
                    [nameof(ParticleSystem.Material)] = Mat(mat),
                })]),
            ]);
            // Pick-ups go to the Templates folder while the bike goes to Vehicles, so a path to
            // one of them must not be formed like the bike's.
            J.Write(Path.Combine(content, "Templates", name + ".template.json"), new JsonObject { ["objects"] = Arr(pickup) });
        }
    }
}

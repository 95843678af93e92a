/*
 * Turns the feature records of a checkpoint into JSON scene nodes: a builder takes a node name and
 * a record, and places what it makes by the record's At along z, with x = 0 as the middle of the
 * road. Components find each other by id, not by nesting: an id is the node's name plus a suffix,
 * and a Ref elsewhere in the tree repeats the same string, so names must differ between objects
 * and both ends must change together. The builders share constants but no state, so they can be
 * called in any order. Gate alone may give two nodes, and BoostTutorial takes no record because it
 * builds the overlay, not something on the course.
 */
using System.Text.Json.Nodes;
using GamePlay.Boost;
using GamePlay.GameUI;
using GamePlay.Props;
using GamePlay.Roads;
using Loom;
using Loom.UI;
using static LevelBuilder.J;
using BoostTutorialComponent = GamePlay.Boost.BoostTutorial;
using SplineRoadComponent = GamePlay.Roads.SplineRoad;

namespace LevelBuilder;

/// <summary>The course objects beyond ramps and coins: spline roads, ground zones, gates, props, traffic, pick-ups, balloons.</summary>
internal static class CourseObjects
{
    /// <summary>
    /// A raw layer index, shared here by the gate doors, the fences and the traffic car. It has to
    /// agree with the game's own layer numbering; the cones use Program.PropsLayer instead.
    /// </summary>
    public const int ObstacleLayer = 12;
    /// <summary>
    /// Full width, so the road reaches from x = -3.5 to 3.5. Ground zones, the boost prompt's
    /// trigger, gate doors, posts and fences all derive from it, while the spline road has its own
    /// width of 6.
    /// </summary>
    private const double RoadWidth = 7;

    /// <summary>
    /// The path feeds the mesh creator, which is handed the two empty mesh filters and the collider
    /// by Ref to fill; the road component then gets the path, the creator and the hint line. With
    /// Length 40 and Sway 2.2 the control points lie at z = 0, 4, 12, 22, 30 and 40, with x = 0, 0,
    /// 2.2, -2.2, 0 and 0. A negative Sway mirrors the bends, going to -x first.
    /// </summary>
    public static JsonObject SplineRoad(string name, SplineRoadPart r)
    {
        // Straight on and off the main road's line, swaying sideways in between. The last quarter runs straight, so the
        // road has turned the bike back along the line before it lets go of it.
        var points = new JsonArray(
            V(0, 0, 0), V(0, 0, r.Length * 0.1), V(r.Sway, 0, r.Length * 0.3), V(-r.Sway, 0, r.Length * 0.55),
            V(0, 0, r.Length * 0.75), V(0, 0, r.Length));
        // The control points are local to this object, so At enters once, here. The 0.08 lifts
        // surface, collider and hint together above the y = 0 level that the other course objects
        // stand on.
        return Obj(name, V(0, 0.08, r.At), layer: Program.PathLayer, comps:
        [
            Comp<BezierPath>(new JsonObject
            {
                [nameof(BezierPath.controlPoints)] = points,
                [nameof(BezierPath.sampleSpacing)] = 0.5,
            }, id: $"{name}/path"),
            Comp<MeshCollider>(id: $"{name}/collider"),
            Comp<RoadMeshCreator>(new JsonObject
            {
                [nameof(RoadMeshCreator.path)] = Ref($"{name}/path"),
                [nameof(RoadMeshCreator.roadWidth)] = 6,
                [nameof(RoadMeshCreator.thickness)] = 0.35,
                [nameof(RoadMeshCreator.spacing)] = 1,
                [nameof(RoadMeshCreator.roadFilter)] = Ref($"{name}/surface"),
                [nameof(RoadMeshCreator.stripeFilter)] = Ref($"{name}/stripes"),
                [nameof(RoadMeshCreator.roadCollider)] = Ref($"{name}/collider"),
            }, id: $"{name}/mesh"),
            Comp<SplineRoadComponent>(new JsonObject
            {
                [nameof(SplineRoadComponent.path)] = Ref($"{name}/path"),
                [nameof(SplineRoadComponent.meshCreator)] = Ref($"{name}/mesh"),
                [nameof(SplineRoadComponent.PathFollow)] = Curve((0, 2), (1, 6)),
                [nameof(SplineRoadComponent.highSpeedRotationOffset)] = V(0, 3, -10),
                [nameof(SplineRoadComponent.slowSpeedAngleOffset)] = V(0, 2, -3),
                [nameof(SplineRoadComponent.driftLerpValue)] = 0.15,
                [nameof(SplineRoadComponent.highSpeedTreshold)] = 25,
                [nameof(SplineRoadComponent.roadHint)] = Ref($"{name}/hint"),
                [nameof(SplineRoadComponent.pathHintSettings)] = Fields<SplineRoadHint.PathHintSettings>(new JsonObject
                {
                    [nameof(SplineRoadHint.PathHintSettings.direction)] = 1,
                    [nameof(SplineRoadHint.PathHintSettings.normalOffset)] = 1.2,
                    [nameof(SplineRoadHint.PathHintSettings.flipRayNormal)] = false,
                }),
            }),
        ], children:
        [
            Obj("Surface", comps:
            [
                Comp<MeshFilter>(id: $"{name}/surface"),
                Comp<MeshRenderer>(new JsonObject { [nameof(MeshRenderer.Material)] = Mat("SplineRoad") }),
            ]),
            Obj("Stripes", comps:
            [
                Comp<MeshFilter>(id: $"{name}/stripes"),
                Comp<MeshRenderer>(new JsonObject
                {
                    [nameof(MeshRenderer.Material)] = Mat("Stripe"),
                    [nameof(MeshRenderer.ShadowCastingMode)] = "Off",
                }),
            ]),
            Obj("Hint", rot: V(-90, 0, 0), comps:
            [
                Comp<LineRenderer>(new JsonObject
                {
                    [nameof(LineRenderer.StartWidth)] = 0.35,
                    [nameof(LineRenderer.EndWidth)] = 0.35,
                    [nameof(LineRenderer.StartColor)] = "#FFFFFF90",
                    [nameof(LineRenderer.EndColor)] = "#FFFFFF30",
                    [nameof(LineRenderer.Alignment)] = "TransformZ",
                    [nameof(LineRenderer.Material)] = Mat("Prediction"),
                }, id: $"{name}/line"),
                Comp<SplineRoadHint>(new JsonObject
                {
                    [nameof(SplineRoadHint.LineRenderer)] = Ref($"{name}/line"),
                    [nameof(SplineRoadHint.vertexStep)] = 2,
                    [nameof(SplineRoadHint.offsetSpeed)] = 1.2,
                }, id: $"{name}/hint"),
            ]),
        ]);
    }

    /// <summary>
    /// At is the zone's near edge, not its middle. One trigger box carries the grip and the ground
    /// type, and two thin boxes only show where it is.
    /// </summary>
    public static JsonObject GroundZone(string name, GroundZone z)
    {
        // Kind picks ground type, material and grip together. Mud and sand share the type DIRT and
        // differ in look and grip: mud falls from 0.55 to 0.35 between the curve's keys at 0 and
        // 25, sand from 0.7 to 0.5. Any other Kind takes the last arm and becomes water.
        var (type, mat, stiffness) = z.Kind switch
        {
            "Mud" => ("DIRT", "Mud", Curve((0, 0.55), (25, 0.35))),
            "Sand" => ("DIRT", "Sand", Curve((0, 0.7), (25, 0.5))),
            _ => ("WATER", "Refill", Curve((0, 0.5), (25, 0.3))),
        };
        // A box grows both ways from its centre, hence the half length: At 46 and Length 8 give a
        // centre at 50 and a trigger from 46 to 54. The slanted edge piece is centred half a unit
        // past the trigger's end, so it breaks up the straight outline without lengthening the
        // zone. It lies 0.002 higher than the patch, which keeps their overlapping tops from
        // sharing one plane.
        return Obj(name, V(0, 0, z.At + z.Length / 2), layer: Program.TriggerLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject
            {
                [nameof(BoxCollider.Size)] = V(RoadWidth, 3, z.Length),
                [nameof(BoxCollider.Center)] = V(0, 1.5, 0),
                [nameof(BoxCollider.IsTrigger)] = true,
            }),
            Comp<WheelsInteraction>(new JsonObject
            {
                [nameof(WheelsInteraction.useStiffness)] = true,
                [nameof(WheelsInteraction.stiffness)] = stiffness,
                [nameof(WheelsInteraction.groundType)] = type,
            }),
        ], children:
        [
            Shape("Patch", "Box", mat, V(0, 0.012, 0), null, V(RoadWidth - 0.9, 0.02, z.Length), shadows: false),
            Shape("Patch Edge", "Box", mat, V(0.6, 0.014, z.Length * 0.5 + 0.5), V(0, 20, 0), V(3, 0.02, 1.4), shadows: false),
        ]);
    }

    /// <summary>
    /// Yields the gate, then its floor button if it has one. Both belong in the same scene, since
    /// the button reaches the doors only through the id "{name}/doors". Being an iterator, it
    /// builds nothing until it is enumerated, and builds fresh nodes each time it is.
    /// </summary>
    public static IEnumerable<JsonObject> Gate(string name, GatePart g)
    {
        // For a button gate At is the button's place and the doors stand 22 further on: At 58 puts
        // the button at 58 and the gate at 80. Leave room for both when laying out a checkpoint.
        var at = g.ByButton ? g.At + 22 : g.At;
        // The object's origin is the hinge at the road's edge, and sign pushes collider and panel
        // back towards the middle, so turning the object swings the door about its post. Door L
        // has x = -3.5 and sign 1: its box is centred at -1.75 and runs from -3.45 to -0.05, which
        // leaves a gap of 0.1 between the closed doors. The body is kinematic so that physics does
        // not move the door. The side letter is part of the id that GateDoors refers to.
        JsonObject Door(string side, double x, double sign) =>
            Obj($"Door {side}", V(x, 0, 0), id: $"{name}/door{side}", layer: ObstacleLayer, comps:
            [
                Comp<Rigidbody>(new JsonObject { [nameof(Rigidbody.IsKinematic)] = true, [nameof(Rigidbody.UseGravity)] = false }),
                Comp<BoxCollider>(new JsonObject
                {
                    [nameof(BoxCollider.Size)] = V(RoadWidth / 2 - 0.1, 2.4, 0.25),
                    [nameof(BoxCollider.Center)] = V(sign * (RoadWidth / 4), 1.2, 0),
                }),
            ], children:
            [
                Shape("Panel", "Box", "Gate", V(sign * (RoadWidth / 4), 1.2, 0), null, V(RoadWidth / 2 - 0.1, 2.4, 0.2)),
                Shape("Light", "Box", "GateButton", V(sign * (RoadWidth / 4), 2.5, 0), null, V(0.5, 0.18, 0.24), shadows: false),
            ]);

        // Posts, fences, doors and the camera view are children, so they all move with the
        // computed position and not with At.
        yield return Obj(name, V(0, 0, at), comps:
        [
            Comp<GateDoors>(new JsonObject
            {
                [nameof(GateDoors._openingTime)] = 0.8,
                [nameof(GateDoors._openAngle)] = 100,
                [nameof(GateDoors._doorLeft)] = Ref($"{name}/doorL"),
                [nameof(GateDoors._doorRight)] = Ref($"{name}/doorR"),
                [nameof(GateDoors._animsDuration)] = 0.9,
                [nameof(GateDoors._cameraNewPos)] = Ref($"{name}/view"),
            }, id: $"{name}/doors"),
        ], children:
        [
            Shape("Post L", "Box", "Post", V(-RoadWidth / 2 - 0.3, 1.5, 0), null, V(0.5, 3, 0.5)),
            Shape("Post R", "Box", "Post", V(RoadWidth / 2 + 0.3, 1.5, 0), null, V(0.5, 3, 0.5)),
            // Fences across the shoulders, so the way on is through the gate.
            Fence("Fence L", -1),
            Fence("Fence R", 1),
            Door("L", -RoadWidth / 2, 1),
            Door("R", RoadWidth / 2, -1),
            Obj("Camera View", V(5, 1.5, -7), V(0, -25, 0), id: $"{name}/view"),
        ]);
        // Without a button nothing built here tells the doors to open; that is left to GateDoors
        // itself.
        if (!g.ByButton)
        {
            yield break;
        }

        // A sibling of the gate, not a child, so it is placed by At directly. The trigger spans
        // the whole corridor although the pad is only 2.4 wide: a bike passing on the shoulder
        // must press it too, or it would meet closed doors and fences.
        yield return Obj(name + " Button", V(0, 0, g.At), layer: Program.TriggerLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject
            {
                [nameof(BoxCollider.Size)] = V(2 * LevelScene.CorridorHalfWidth, 2, 2),
                [nameof(BoxCollider.Center)] = V(0, 1, 0),
                [nameof(BoxCollider.IsTrigger)] = true,
            }),
            Comp<GateButton>(new JsonObject
            {
                [nameof(GateButton._doors)] = Ref($"{name}/doors"),
                [nameof(GateButton._animDuration)] = 0.6,
                [nameof(GateButton._animColor)] = "#FFD23F",
            }),
        ], children:
        [
            Shape("Pad", "Box", "GateButton", V(0, 0.03, 0), null, V(2.4, 0.06, 1.6), shadows: false),
            Obj("Sparkle", V(0, 0.1, 0), V(-90, 0, 0), comps: [Comp<ParticleSystem>(new JsonObject
            {
                [nameof(ParticleSystem.StartLifetime)] = 0.8,
                [nameof(ParticleSystem.StartSpeed)] = 1.2,
                [nameof(ParticleSystem.StartSize)] = 0.2,
                [nameof(ParticleSystem.StartColor)] = "#FFE14DC0",
                [nameof(ParticleSystem.RateOverTime)] = 10,
                [nameof(ParticleSystem.MaxParticles)] = 20,
                [nameof(ParticleSystem.ShapeAngle)] = 20,
                [nameof(ParticleSystem.ShapeRadius)] = 1,
                [nameof(ParticleSystem.Material)] = Mat("Flame"),
            })]),
        ]);
    }

    /// <summary>A fence across a shoulder beside a gate, from its post to the rail.</summary>
    private static JsonObject Fence(string name, double side)
    {
        // The outer face of the post: 3.5 + 0.55 = 4.05, where the post is centred at 3.8 and is
        // 0.5 wide. Moving or resizing the posts in Gate means changing this as well, or a gap or
        // an overlap appears.
        var inner = RoadWidth / 2 + 0.55;
        // What is left between post and corridor edge; CorridorHalfWidth must be more than 4.05
        // for the fence to have a positive width.
        var width = LevelScene.CorridorHalfWidth - inner;
        // Side is -1 or 1 and mirrors the centre, so either fence covers the span from inner to
        // the corridor's edge.
        return Obj(name, V(side * (inner + width / 2), 0, 0), layer: ObstacleLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(width, 2.4, 0.25), [nameof(BoxCollider.Center)] = V(0, 1.2, 0) }),
        ], children:
        [
            Shape("Panel", "Box", "Gate", V(0, 1.2, 0), null, V(width, 2.4, 0.2)),
        ]);
    }

    /// <summary>
    /// Light cones either side of the middle, free bodies from the start: a standing kinematic prop is a wall for the
    /// step in which the bike meets it, and a heavy crate a ramp under its wheel; both threw the bike off the road. A
    /// cone of a few kilos just flies.
    /// </summary>
    public static JsonObject Props(string name, PropsPart p)
    {
        var props = new List<JsonObject>();
        for (var i = 0; i < p.Count; i++)
        {
            // Cones stand in pairs, left then right, so an odd Count leaves a single left cone in
            // the last row. For i = 5 and At 60: row 2, side 1, x = 1.5 + 1.2 = 2.7 and z = 64.8.
            var row = i / 2;
            var side = i % 2 == 0 ? -1 : 1;
            // The offset steps through 1.5, 2.1 and 2.7 and starts again. With a foot 0.6 wide
            // this keeps a lane of 2.4 open in the middle and the outermost cone on the road.
            var x = side * (1.5 + (row % 3) * 0.6);
            // Ten cones make five rows and reach 9.6 past At; a following group has to start
            // beyond that.
            var z = p.At + row * 2.4;
            // The height of 0.45 is half the collider's 0.9, so a cone starts resting on y = 0 and
            // neither drops nor gets pushed out of the ground.
            props.Add(Obj($"Cone {i}", V(x, 0.45, z), layer: Program.PropsLayer, comps:
            [
                Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(0.55, 0.9, 0.55) }),
                Comp<Rigidbody>(new JsonObject
                {
                    [nameof(Rigidbody.Mass)] = 3,
                    [nameof(Rigidbody.Drag)] = 0.3,
                    [nameof(Rigidbody.AngularDrag)] = 0.5,
                }),
                Comp<PhysicElement>(new JsonObject { [nameof(PhysicElement.DefaultIsKinematic)] = false }),
            ], children:
            [
                Shape("Cone", "Cylinder", "PropRed", V(0, 0, 0), null, V(0.42, 0.45, 0.42)),
                Shape("Band", "Cylinder", "PropWhite", V(0, 0.12, 0), null, V(0.46, 0.08, 0.46), shadows: false),
                Shape("Foot", "Box", "PropRed", V(0, -0.42, 0), null, V(0.6, 0.06, 0.6)),
            ]));
        }

        // The container has no position of its own, which is why each cone's z already includes
        // At. A Count of 0 gives an empty container.
        return Obj(name, comps: [Comp<PhysicElementsContainer>()], children: props);
    }

    /// <summary>How far before and after its middle the traffic's loop crosses the road.</summary>
    public const double TrafficCrossing = 7;

    /// <summary>
    /// At is the middle of the loop, and the road is crossed TrafficCrossing before and after it:
    /// At 98 gives crossings near 91 and 105. Keep ramps and landings clear of both.
    /// </summary>
    public static JsonObject Traffic(string name, TrafficPart t)
    {
        // A loop crossing the road twice, wide enough that the traffic drives out among the scenery.
        var points = new JsonArray(V(-16, 0, 0), V(0, 0, -TrafficCrossing), V(16, 0, 0), V(0, 0, TrafficCrossing));
        // The car is a sibling of the path and gets it by Ref, starting at the loop's point at x =
        // 16, well off the road. Its one body and collider serve both models, which sit at the
        // same spot under the holder and are handed over as the list of cars.
        return Obj(name, V(0, 0, t.At), children:
        [
            Obj("Path", comps: [Comp<BezierPath>(new JsonObject
            {
                [nameof(BezierPath.controlPoints)] = points,
                [nameof(BezierPath.loop)] = true,
            }, id: $"{name}/path")]),
            Obj("Traffic Car", V(16, 0.05, 0), V(0, 180, 0), layer: ObstacleLayer, comps:
            [
                Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(1.6, 1.0, 3.0), [nameof(BoxCollider.Center)] = V(0, 0.75, 0) }),
                Comp<Rigidbody>(new JsonObject
                {
                    [nameof(Rigidbody.Mass)] = 250,
                    [nameof(Rigidbody.Constraints)] = 80,
                    [nameof(Rigidbody.Drag)] = 0.1,
                }),
                Comp<RoadFallowingObject>(new JsonObject
                {
                    [nameof(RoadFallowingObject.splinePath)] = Ref($"{name}/path"),
                    [nameof(RoadFallowingObject.speed)] = 7,
                    [nameof(RoadFallowingObject.cars)] = Arr(Ref($"{name}/modelA"), Ref($"{name}/modelB")),
                    [nameof(RoadFallowingObject._offsetTransform)] = Ref($"{name}/holder"),
                }),
            ], children:
            [
                Obj("Models", id: $"{name}/holder", children:
                [
                    Model("Van", $"{name}/modelA", "TrafficBlue"),
                    Model("Cab", $"{name}/modelB", "TrafficYellow"),
                ]),
            ]),
        ]);
    }

    /// <summary>
    /// The id goes on the root so that the car list can refer to the whole model; paint colours
    /// only the body. The wheels are cylinders turned 90 degrees about z, which lays their axles
    /// across the car.
    /// </summary>
    private static JsonObject Model(string name, string id, string paint) =>
        Obj(name, id: id, children:
        [
            Shape("Body", "Box", paint, V(0, 0.7, 0), null, V(1.6, 0.7, 3.0)),
            Shape("Cabin", "Box", "Glass", V(0, 1.25, -0.2), null, V(1.4, 0.45, 1.6)),
            Shape("Wheel FL", "Cylinder", "Tyre", V(-0.8, 0.32, 1.0), V(0, 0, 90), V(0.6, 0.12, 0.6)),
            Shape("Wheel FR", "Cylinder", "Tyre", V(0.8, 0.32, 1.0), V(0, 0, 90), V(0.6, 0.12, 0.6)),
            Shape("Wheel BL", "Cylinder", "Tyre", V(-0.8, 0.32, -1.0), V(0, 0, 90), V(0.6, 0.12, 0.6)),
            Shape("Wheel BR", "Cylinder", "Tyre", V(0.8, 0.32, -1.0), V(0, 0, 90), V(0.6, 0.12, 0.6)),
        ]);

    /// <summary>
    /// The node names a template instead of listing components, so the record decides only which
    /// pick-up it is and where it lies; its look and effect come from the template.
    /// </summary>
    public static JsonObject Boost(string name, BoostPart b) =>
        new() { ["name"] = name, ["template"] = b.Refill ? "Templates/RefillPickup" : "Templates/BoostPickup", ["position"] = V(0, 0, b.At) };

    /// <summary>
    /// Height is that of the balloon's centre, and the rest hangs below it. The string reaches 3.4
    /// down, so at Height 7 it ends 3.6 above the road. The position is only the start, as
    /// BallonMovement is there to move it.
    /// </summary>
    public static JsonObject Balloon(string name, BalloonPart b) =>
        Obj(name, V(0, b.Height, b.At), comps: [Comp<BallonMovement>()], children:
        [
            Shape("Balloon", "Sphere", "Balloon", V(0, 0, 0), null, V(1.6, 1.9, 1.6)),
            Shape("Knot", "Sphere", "Balloon", V(0, -1.0, 0), null, V(0.25, 0.25, 0.25), shadows: false),
            Shape("String", "Cylinder", "PropWhite", V(0, -2.2, 0), null, V(0.03, 1.2, 0.03), shadows: false),
        ]);

    /// <summary>
    /// Only the trigger, from 1 before At to 1 after it and as wide as the road. It holds no Ref to
    /// the overlay that BoostTutorial builds, so the two meet only at run time and the scene needs
    /// both.
    /// </summary>
    public static JsonObject BoostPrompt(string name, BoostPromptPart b) =>
        Obj(name, V(0, 0, b.At), layer: Program.TriggerLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject
            {
                [nameof(BoxCollider.Size)] = V(RoadWidth, 3, 2),
                [nameof(BoxCollider.Center)] = V(0, 1.5, 0),
                [nameof(BoxCollider.IsTrigger)] = true,
            }),
            Comp<BoostTutorialTrigger>(),
        ]);

    /// <summary>The boost prompt over the view: the canvas stays enabled, the prompt inside it shows and hides.</summary>
    public static JsonObject BoostTutorial() =>
        Obj("Boost Tutorial", comps:
        [
            Comp<Canvas>(new JsonObject { [nameof(Canvas.renderMode)] = "ScreenSpaceOverlay", [nameof(Canvas.sortingOrder)] = 800 }),
            Comp<CanvasScaler>(new JsonObject
            {
                [nameof(CanvasScaler.uiScaleMode)] = "ScaleWithScreenSize",
                [nameof(CanvasScaler.referenceResolution)] = new JsonArray(1080, 1920),
                [nameof(CanvasScaler.matchWidthOrHeight)] = 0.5,
            }),
            Comp<BoostTutorialComponent>(new JsonObject { [nameof(BoostTutorialComponent.overlay)] = Ref("boostPrompt") }),
        ], children:
        [
            Obj("Prompt", id: "boostPrompt", comps:
            [
                Comp<RectTransform>(new JsonObject
                {
                    [nameof(RectTransform.anchorMin)] = new JsonArray(0, 0.3),
                    [nameof(RectTransform.anchorMax)] = new JsonArray(1, 0.4),
                    [nameof(RectTransform.pivot)] = new JsonArray(0.5, 0.5),
                    [nameof(RectTransform.anchoredPosition)] = new JsonArray(0, 0), [nameof(RectTransform.sizeDelta)] = new JsonArray(0, 0),
                }),
                Comp<Text>(new JsonObject
                {
                    [nameof(Text.text)] = "HOLD TO BOOST!",
                    [nameof(Text.fontSize)] = 84,
                    [nameof(Text.color)] = "#FFFFFF",
                    [nameof(Text.alignment)] = "MiddleCenter",
                    [nameof(Text.raycastTarget)] = false,
                    [nameof(Text.outlineColor)] = "#C2410CCC", [nameof(Text.outlineWidth)] = 4, [nameof(Text.font)] = "Fonts/Comfortaa-Bold",
                }),
                Comp<LocalizedUiLabel>(new JsonObject { [nameof(LocalizedUiLabel.key)] = "boost_hint" }),
            ]),
        ]);
}

using System.Text.Json.Nodes;
using static LevelBuilder.J;

namespace LevelBuilder;

/// <summary>The course objects beyond ramps and coins: spline roads, ground zones, gates, props, traffic, pick-ups, balloons.</summary>
internal static class CourseObjects
{
    public const int ObstacleLayer = 12;
    private const double RoadWidth = 7;

    public static JsonObject SplineRoad(string name, SplineRoadPart r)
    {
        // Straight on and off the main road's line, swaying sideways in between. The last quarter runs straight, so the
        // road has turned the bike back along the line before it lets go of it.
        var points = new JsonArray(
            V(0, 0, 0), V(0, 0, r.Length * 0.1), V(r.Sway, 0, r.Length * 0.3), V(-r.Sway, 0, r.Length * 0.55),
            V(0, 0, r.Length * 0.75), V(0, 0, r.Length));
        return Obj(name, V(0, 0.08, r.At), layer: Program.PathLayer, comps:
        [
            Comp("GamePlay.Roads.BezierPath", new JsonObject { ["controlPoints"] = points, ["sampleSpacing"] = 0.5 }, id: $"{name}/path"),
            Comp("Loom.MeshCollider", id: $"{name}/collider"),
            Comp("GamePlay.Roads.RoadMeshCreator", new JsonObject
            {
                ["path"] = Ref($"{name}/path"),
                ["roadWidth"] = 6,
                ["thickness"] = 0.35,
                ["spacing"] = 1,
                ["roadFilter"] = Ref($"{name}/surface"),
                ["stripeFilter"] = Ref($"{name}/stripes"),
                ["roadCollider"] = Ref($"{name}/collider"),
            }, id: $"{name}/mesh"),
            Comp("GamePlay.Roads.SplineRoad", new JsonObject
            {
                ["path"] = Ref($"{name}/path"),
                ["meshCreator"] = Ref($"{name}/mesh"),
                ["PathFollow"] = Curve((0, 2), (1, 6)),
                ["highSpeedRotationOffset"] = V(0, 3, -10),
                ["slowSpeedAngleOffset"] = V(0, 2, -3),
                ["driftLerpValue"] = 0.15,
                ["highSpeedTreshold"] = 25,
                ["roadHint"] = Ref($"{name}/hint"),
                ["pathHintSettings"] = new JsonObject { ["direction"] = 1, ["normalOffset"] = 1.2, ["flipRayNormal"] = false },
            }),
        ], children:
        [
            Obj("Surface", comps:
            [
                Comp("Loom.MeshFilter", id: $"{name}/surface"),
                Comp("Loom.MeshRenderer", new JsonObject { ["Material"] = Mat("SplineRoad") }),
            ]),
            Obj("Stripes", comps:
            [
                Comp("Loom.MeshFilter", id: $"{name}/stripes"),
                Comp("Loom.MeshRenderer", new JsonObject { ["Material"] = Mat("Stripe"), ["ShadowCastingMode"] = "Off" }),
            ]),
            Obj("Hint", rot: V(-90, 0, 0), comps:
            [
                Comp("Loom.LineRenderer", new JsonObject
                {
                    ["StartWidth"] = 0.35,
                    ["EndWidth"] = 0.35,
                    ["StartColor"] = "#FFFFFF90",
                    ["EndColor"] = "#FFFFFF30",
                    ["Alignment"] = "TransformZ",
                    ["Material"] = Mat("Prediction"),
                }, id: $"{name}/line"),
                Comp("GamePlay.Roads.SplineRoadHint", new JsonObject { ["LineRenderer"] = Ref($"{name}/line"), ["vertexStep"] = 2, ["offsetSpeed"] = 1.2 }, id: $"{name}/hint"),
            ]),
        ]);
    }

    public static JsonObject GroundZone(string name, GroundZone z)
    {
        var (type, mat, stiffness) = z.Kind switch
        {
            "Mud" => ("DIRT", "Mud", Curve((0, 0.55), (25, 0.35))),
            "Sand" => ("DIRT", "Sand", Curve((0, 0.7), (25, 0.5))),
            _ => ("WATER", "Refill", Curve((0, 0.5), (25, 0.3))),
        };
        return Obj(name, V(0, 0, z.At + z.Length / 2), layer: Program.TriggerLayer, comps:
        [
            Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(RoadWidth, 3, z.Length), ["Center"] = V(0, 1.5, 0), ["IsTrigger"] = true }),
            Comp("GamePlay.Roads.WheelsInteraction", new JsonObject { ["useStiffness"] = true, ["stiffness"] = stiffness, ["groundType"] = type }),
        ], children:
        [
            Shape("Patch", "Box", mat, V(0, 0.012, 0), null, V(RoadWidth - 0.9, 0.02, z.Length), shadows: false),
            Shape("Patch Edge", "Box", mat, V(0.6, 0.014, z.Length * 0.5 + 0.5), V(0, 20, 0), V(3, 0.02, 1.4), shadows: false),
        ]);
    }

    public static IEnumerable<JsonObject> Gate(string name, GatePart g)
    {
        var at = g.ByButton ? g.At + 22 : g.At;
        JsonObject Door(string side, double x, double sign) =>
            Obj($"Door {side}", V(x, 0, 0), id: $"{name}/door{side}", layer: ObstacleLayer, comps:
            [
                Comp("Loom.Rigidbody", new JsonObject { ["IsKinematic"] = true, ["UseGravity"] = false }),
                Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(RoadWidth / 2 - 0.1, 2.4, 0.25), ["Center"] = V(sign * (RoadWidth / 4), 1.2, 0) }),
            ], children:
            [
                Shape("Panel", "Box", "Gate", V(sign * (RoadWidth / 4), 1.2, 0), null, V(RoadWidth / 2 - 0.1, 2.4, 0.2)),
                Shape("Light", "Box", "GateButton", V(sign * (RoadWidth / 4), 2.5, 0), null, V(0.5, 0.18, 0.24), shadows: false),
            ]);

        yield return Obj(name, V(0, 0, at), comps:
        [
            Comp("GamePlay.Props.GateDoors", new JsonObject
            {
                ["_openingTime"] = 0.8,
                ["_openAngle"] = 100,
                ["_doorLeft"] = Ref($"{name}/doorL"),
                ["_doorRight"] = Ref($"{name}/doorR"),
                ["_animsDuration"] = 0.9,
                ["_cameraNewPos"] = Ref($"{name}/view"),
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
        if (!g.ByButton)
        {
            yield break;
        }

        yield return Obj(name + " Button", V(0, 0, g.At), layer: Program.TriggerLayer, comps:
        [
            Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(2 * LevelScene.CorridorHalfWidth, 2, 2), ["Center"] = V(0, 1, 0), ["IsTrigger"] = true }),
            Comp("GamePlay.Props.GateButton", new JsonObject { ["_doors"] = Ref($"{name}/doors"), ["_animDuration"] = 0.6, ["_animColor"] = "#FFD23F" }),
        ], children:
        [
            Shape("Pad", "Box", "GateButton", V(0, 0.03, 0), null, V(2.4, 0.06, 1.6), shadows: false),
            Obj("Sparkle", V(0, 0.1, 0), V(-90, 0, 0), comps: [Comp("Loom.ParticleSystem", new JsonObject
            {
                ["StartLifetime"] = 0.8, ["StartSpeed"] = 1.2, ["StartSize"] = 0.2, ["StartColor"] = "#FFE14DC0", ["RateOverTime"] = 10,
                ["MaxParticles"] = 20, ["ShapeAngle"] = 20, ["ShapeRadius"] = 1, ["Material"] = Mat("Flame"),
            })]),
        ]);
    }

    /// <summary>A fence across a shoulder beside a gate, from its post to the rail.</summary>
    private static JsonObject Fence(string name, double side)
    {
        var inner = RoadWidth / 2 + 0.55;
        var width = LevelScene.CorridorHalfWidth - inner;
        return Obj(name, V(side * (inner + width / 2), 0, 0), layer: ObstacleLayer, comps:
        [
            Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(width, 2.4, 0.25), ["Center"] = V(0, 1.2, 0) }),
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
            var row = i / 2;
            var side = i % 2 == 0 ? -1 : 1;
            var x = side * (1.5 + (row % 3) * 0.6);
            var z = p.At + row * 2.4;
            props.Add(Obj($"Cone {i}", V(x, 0.45, z), layer: Program.PropsLayer, comps:
            [
                Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(0.55, 0.9, 0.55) }),
                Comp("Loom.Rigidbody", new JsonObject { ["Mass"] = 3, ["Drag"] = 0.3, ["AngularDrag"] = 0.5 }),
                Comp("GamePlay.Props.PhysicElement", new JsonObject { ["DefaultIsKinematic"] = false }),
            ], children:
            [
                Shape("Cone", "Cylinder", "PropRed", V(0, 0, 0), null, V(0.42, 0.45, 0.42)),
                Shape("Band", "Cylinder", "PropWhite", V(0, 0.12, 0), null, V(0.46, 0.08, 0.46), shadows: false),
                Shape("Foot", "Box", "PropRed", V(0, -0.42, 0), null, V(0.6, 0.06, 0.6)),
            ]));
        }

        return Obj(name, comps: [Comp("GamePlay.Props.PhysicElementsContainer")], children: props);
    }

    /// <summary>How far before and after its middle the traffic's loop crosses the road.</summary>
    public const double TrafficCrossing = 7;

    public static JsonObject Traffic(string name, TrafficPart t)
    {
        // A loop crossing the road twice, wide enough that the traffic drives out among the scenery.
        var points = new JsonArray(V(-16, 0, 0), V(0, 0, -TrafficCrossing), V(16, 0, 0), V(0, 0, TrafficCrossing));
        return Obj(name, V(0, 0, t.At), children:
        [
            Obj("Path", comps: [Comp("GamePlay.Roads.BezierPath", new JsonObject { ["controlPoints"] = points, ["loop"] = true }, id: $"{name}/path")]),
            Obj("Traffic Car", V(16, 0.05, 0), V(0, 180, 0), layer: ObstacleLayer, comps:
            [
                Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(1.6, 1.0, 3.0), ["Center"] = V(0, 0.75, 0) }),
                Comp("Loom.Rigidbody", new JsonObject { ["Mass"] = 250, ["Constraints"] = 80, ["Drag"] = 0.1 }),
                Comp("GamePlay.Props.RoadFallowingObject", new JsonObject
                {
                    ["splinePath"] = Ref($"{name}/path"),
                    ["speed"] = 7,
                    ["cars"] = Arr(Ref($"{name}/modelA"), Ref($"{name}/modelB")),
                    ["_offsetTransform"] = Ref($"{name}/holder"),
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

    public static JsonObject Boost(string name, BoostPart b) =>
        new() { ["name"] = name, ["template"] = b.Refill ? "Templates/RefillPickup" : "Templates/BoostPickup", ["position"] = V(0, 0, b.At) };

    public static JsonObject Balloon(string name, BalloonPart b) =>
        Obj(name, V(0, b.Height, b.At), comps: [Comp("GamePlay.Props.BallonMovement")], children:
        [
            Shape("Balloon", "Sphere", "Balloon", V(0, 0, 0), null, V(1.6, 1.9, 1.6)),
            Shape("Knot", "Sphere", "Balloon", V(0, -1.0, 0), null, V(0.25, 0.25, 0.25), shadows: false),
            Shape("String", "Cylinder", "PropWhite", V(0, -2.2, 0), null, V(0.03, 1.2, 0.03), shadows: false),
        ]);

    public static JsonObject BoostPrompt(string name, BoostPromptPart b) =>
        Obj(name, V(0, 0, b.At), layer: Program.TriggerLayer, comps:
        [
            Comp("Loom.BoxCollider", new JsonObject { ["Size"] = V(RoadWidth, 3, 2), ["Center"] = V(0, 1.5, 0), ["IsTrigger"] = true }),
            Comp("GamePlay.Boost.BoostTutorialTrigger"),
        ]);

    /// <summary>The boost prompt over the view: the canvas stays enabled, the prompt inside it shows and hides.</summary>
    public static JsonObject BoostTutorial() =>
        Obj("Boost Tutorial", comps:
        [
            Comp("Loom.UI.Canvas", new JsonObject { ["renderMode"] = "ScreenSpaceOverlay", ["sortingOrder"] = 800 }),
            Comp("Loom.UI.CanvasScaler", new JsonObject
            {
                ["uiScaleMode"] = "ScaleWithScreenSize", ["referenceResolution"] = new JsonArray(1080, 1920), ["matchWidthOrHeight"] = 0.5,
            }),
            Comp("GamePlay.Boost.BoostTutorial", new JsonObject { ["overlay"] = Ref("boostPrompt") }),
        ], children:
        [
            Obj("Prompt", id: "boostPrompt", comps:
            [
                Comp("Loom.UI.RectTransform", new JsonObject
                {
                    ["anchorMin"] = new JsonArray(0, 0.3), ["anchorMax"] = new JsonArray(1, 0.4), ["pivot"] = new JsonArray(0.5, 0.5),
                    ["anchoredPosition"] = new JsonArray(0, 0), ["sizeDelta"] = new JsonArray(0, 0),
                }),
                Comp("Loom.UI.Text", new JsonObject
                {
                    ["text"] = "HOLD TO BOOST!", ["fontSize"] = 84, ["color"] = "#FFFFFF", ["alignment"] = "MiddleCenter", ["raycastTarget"] = false,
                    ["outlineColor"] = "#C2410CCC", ["outlineWidth"] = 4, ["font"] = "Fonts/Comfortaa-Bold",
                }),
                Comp("GamePlay.GameUI.LocalizedUiLabel", new JsonObject { ["key"] = "boost_hint" }),
            ]),
        ]);
}

/*
 * Builds the JSON of a level scene from a Course: Build lays the checkpoints end to end along +Z,
 * works out where the course ends, then collects the scene's objects in a fixed order. Checkpoint
 * positions are running totals handed to the helpers; feature distances are local to their
 * checkpoint, while the road, spline roads, rails and bounds use absolute z. Objects point at one
 * another by id strings that must match by hand. The road's top face lies at y = 0, and the other
 * heights are derived from that. Scenery draws from a Random seeded by the course, so the order of
 * draws is part of the result.
 */
using System.Text.Json.Nodes;
using GameCore.Sounds;
using GamePlay.Boost;
using GamePlay.CameraRig;
using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.Cinematics;
using GamePlay.Levels;
using GamePlay.SlingShot;
using GamePlay.Statistics;
using Levels;
using Loom;
using Loom.UI;
using static LevelBuilder.J;

namespace LevelBuilder;

/// <summary>Builds one level scene: the course along +Z, its checkpoints, slingshot, cameras, bounds and scenery.</summary>
internal static class LevelScene
{
    /// <summary>
    /// Full width across x, centred on 0, so the road's edges are at ±3.5. Ramps, plateaus and the
    /// finish band take their width from it too.
    /// </summary>
    private const double RoadWidth = 7;
    /// <summary>
    /// The slingshot's arms, posts and base stand this far ahead of the car's start at z = 0.
    /// </summary>
    private const double ArmZ = 2.6;
    /// <summary>
    /// Half the distance between the side arms. The base is 2 * 2.7 + 0.6 = 6.0 wide, which fits on
    /// the road's 7.
    /// </summary>
    private const double ArmX = 2.7;
    /// <summary>
    /// Thickness of the road, shoulder, ramp and plateau slabs. Boxes are placed by their centre,
    /// so each slab is lowered by half of this to keep its top face where it belongs: a top at 0
    /// means a centre at -0.2. Changing it moves the undersides, not the surfaces driven on.
    /// </summary>
    private const double Thickness = 0.4;

    // The road runs on this far past the last bonus strip: a full-power boosted launch comes to rest on it.
    private const double RunOut = 180;

    // The play area: beyond these the vehicle is out of the level. Each side's out-of-bounds volume reaches far out
    // and high up, so nothing gets past it between two physics steps or over its top, and under the ground the floor
    // volume ends a fall within a fraction of a second.
    private const double BoundsSide = 25;
    /// <summary>
    /// The road begins at -30, so a vehicle can roll 15 past its back end before it meets this
    /// volume.
    /// </summary>
    private const double BoundsBack = -45;
    /// <summary>
    /// Measured from the course's end. The road runs 40 past that end, so 20 lie between its last
    /// edge and the far volume.
    /// </summary>
    private const double BoundsFarPastEnd = 60;
    /// <summary>
    /// Top of the floor volume. The ground's top face is at -0.2, so this lies 3.8 under it and a
    /// vehicle resting on the ground does not touch it.
    /// </summary>
    private const double BoundsFloor = -4;
    /// <summary>
    /// Depth of the volumes outward from the play area, and downward for the floor.
    /// </summary>
    private const double BoundsReach = 2000;
    /// <summary>
    /// Upper limit of the side, far and back volumes.
    /// </summary>
    private const double BoundsTop = 1000;

    // The ground runs on this far past the bounds on every side: a vehicle the bounds stopped rolls on to rest there
    // instead of dropping off its edge.
    private const double GroundPastBounds = 500;

    /// <summary>
    /// The course needs at least one chunk, as the last one decides where the course ends; an empty
    /// array throws. The ids written by the helpers are fixed strings, so a scene can hold one of
    /// each helper's objects.
    /// </summary>
    public static JsonObject Build(Course course)
    {
        var t = course.Theme;
        // One generator, seeded once, serves the whole scene. An added, removed or reordered draw
        // shifts every value drawn after it, and so moves the scenery of existing levels.
        var random = new Random(course.Seed);
        var starts = new List<double>();
        var z = 0.0;
        foreach (var c in course.Chunks)
        {
            // Stored before the length is added, so starts[i] is where chunk i begins. Lengths of
            // 100, 150 and 120 give starts of 0, 100 and 250. The list runs parallel to
            // course.Chunks, and the helpers index both with the same i.
            starts.Add(z);
            z += c.Length;
        }

        var last = course.Chunks[^1];
        // Looked for in the last chunk alone, since its strips set how far the course must reach.
        // It is null when that chunk has none.
        var bonus = last.Features.OfType<BonusRun>().FirstOrDefault();
        // Counted from the last chunk's start, not from its Length. With that start at 250, a
        // bonus run at 40 and 90 long gives 250 + 40 + 90 + 180 = 560; without a bonus run the end
        // is 250 + 60 = 310. Road, ground and bounds all stretch with this value.
        var end = starts[^1] + (bonus is null ? 60 : bonus.At + bonus.Length + RunOut);

        // Ref writes an id without checking that it exists: "mainCam" below is declared inside
        // CameraRig, and a rename there must be repeated here by hand. Field names, by contrast,
        // are checked by Comp while the scene is built.
        var objects = new JsonArray
        {
            RenderSettings(t),
            Obj("Sun", rot: V(t.SunPitch, t.SunYaw, 0), comps:
            [
                Comp<Light>(new JsonObject
                {
                    [nameof(Light.Color)] = t.Sun,
                    [nameof(Light.Intensity)] = 1.05,
                    [nameof(Light.Shadows)] = "Soft",
                    [nameof(Light.ShadowStrength)] = 0.7,
                }),
            ]),
            CameraRig(),
            Obj("Input", comps:
            [
                Comp<CarInputManager>(new JsonObject
                {
                    [nameof(CarInputManager.cam)] = Ref("mainCam"),
                    [nameof(CarInputManager.camSpeed)] = 4,
                    [nameof(CarInputManager.camLookAtSpeed)] = 2,
                    [nameof(CarInputManager.velocityPosition)] = Curve((0, 1), (30, 1.6)),
                    [nameof(CarInputManager.ground)] = Arr(Program.GroundLayer, Program.PathLayer),
                    [nameof(CarInputManager.cars)] = Arr(Program.CarLayer),
                    [nameof(CarInputManager.inputGameStates)] = States(GameState.TAP_TO_PLAY, GameState.SLING_SHOT),
                    [nameof(CarInputManager.canTrackGameStates)] = States(GameState.GAMEPLAY, GameState.GAME_OVER),
                }),
            ]),
            Obj("Interface Camera", comps:
            [
                Comp<Camera>(new JsonObject
                {
                    [nameof(Camera.CullingMask)] = Arr(5),
                    [nameof(Camera.ClearFlags)] = "Depth",
                    [nameof(Camera.Depth)] = 10,
                }),
                Comp<CameraGUI>(),
            ]),
            // The ground and the road come before the level: the level sets its first checkpoint up as it is created,
            // and the bonus strips it may make then lay themselves onto the road, which must be in place.
            Ground(t, end, random),
            Road(t, end, SplineGaps(course, starts), RailGaps(course, starts)),
            Level(course, starts, end, random),
            new JsonObject { ["name"] = "SoundsController", ["template"] = "Sounds/SoundsController" },
            // The level's music: the sound controller's action layer.
            Obj("Music State", comps: [Comp<AmbientStateSetter>(new JsonObject { [nameof(AmbientStateSetter.state)] = "ACTION" })]),
            SkidMarks(),
            RealityChange(),
            CourseObjects.BoostTutorial(),
            // The in-level display is one template for every level. No fog blink here: the reality change draws
            // its picture through this level's fog and animates that fog itself; a blink on its state closed the fog
            // to nothing and left the picture one flat fog colour.
            new JsonObject { ["name"] = "Level Interface", ["template"] = "UI/LevelInterface" },
        };
        return new JsonObject { ["objects"] = objects };
    }

    /// <summary>The pool of skid marks: one trail to copy, laid flat on the road.</summary>
    private static JsonObject SkidMarks() =>
        Obj("Skid Marks", comps: [Comp<SkidMarksPool>()], children:
        [
            Obj("Skid Mark", active: false, comps: [Comp<SkidMark>()], children:
            [
                Obj("Trail", rot: V(-90, 0, 0), comps:
                [
                    Comp<TrailRenderer>(new JsonObject
                    {
                        [nameof(TrailRenderer.Time)] = 60,
                        [nameof(TrailRenderer.MinVertexDistance)] = 0.4,
                        [nameof(TrailRenderer.StartWidth)] = 0.22,
                        [nameof(TrailRenderer.EndWidth)] = 0.22,
                        [nameof(TrailRenderer.StartColor)] = "#1E1E22B0",
                        [nameof(TrailRenderer.EndColor)] = "#1E1E22B0",
                        [nameof(TrailRenderer.Alignment)] = "TransformZ",
                        [nameof(TrailRenderer.Material)] = Mat("Skid"),
                    }),
                ]),
            ]),
        ]);

    /// <summary>
    /// The level's anchor of the transition between levels (in from high behind the slingshot, out high over the
    /// vehicle) and the transition camera whose picture fades over the view.
    /// </summary>
    private static JsonObject RealityChange() =>
        Obj("Reality Change", children:
        [
            Obj("Reality Anchor", comps:
            [
                Comp<RealityCamPos>(new JsonObject
                {
                    [nameof(RealityCamPos.inCam)] = Ref("realityIn"),
                    [nameof(RealityCamPos.outCam)] = Ref("realityOut"),
                    [nameof(RealityCamPos.content)] = Ref("realityContent"),
                    [nameof(RealityCamPos.realityFogStart)] = 4,
                    [nameof(RealityCamPos.realityFogEnd)] = 30,
                }),
            ], children:
            [
                Obj("In Pose", V(0, 14, -26), V(18, 0, 0), V(1.4, 1.4, 1.4), id: "realityIn"),
                Obj("Out Pose", V(0, 26, 20), V(35, 0, 0), V(1.5, 1.5, 1.5), id: "realityOut"),
                Obj("Content", id: "realityContent"),
            ]),
            Obj("Reality Camera", active: true, comps:
            [
                Comp<RealityCamera>(new JsonObject
                {
                    [nameof(RealityCamera.inDuration)] = 1.6,
                    [nameof(RealityCamera.outDuration)] = 1.6,
                    [nameof(RealityCamera.UITransform)] = Ref("realityUi"),
                    [nameof(RealityCamera.camera)] = Ref("realityCam"),
                    [nameof(RealityCamera.renderImage)] = Ref("realityImage"),
                }),
            ], children:
            [
                Obj("Transition Camera", V(0, 30, -20), V(40, 0, 0), comps:
                [
                    Comp<Camera>(new JsonObject
                    {
                        [nameof(Camera.FieldOfView)] = 70,
                        [nameof(Camera.FarClipPlane)] = 400,
                        [nameof(Camera.ClearFlags)] = "Skybox",
                        [nameof(Camera.Depth)] = -5,
                    }, id: "realityCam"),
                ]),
            ]),
            Obj("Reality Picture", id: "realityUi", comps:
            [
                Comp<Canvas>(new JsonObject { [nameof(Canvas.renderMode)] = "ScreenSpaceOverlay", [nameof(Canvas.sortingOrder)] = 900 }),
            ], children:
            [
                Obj("Picture", comps:
                [
                    Comp<RectTransform>(new JsonObject
                    {
                        [nameof(RectTransform.anchorMin)] = new JsonArray(0, 0),
                        [nameof(RectTransform.anchorMax)] = new JsonArray(1, 1),
                        [nameof(RectTransform.pivot)] = new JsonArray(0.5, 0.5),
                        [nameof(RectTransform.anchoredPosition)] = new JsonArray(0, 0), [nameof(RectTransform.sizeDelta)] = new JsonArray(0, 0),
                    }),
                    Comp<RawImage>(new JsonObject { [nameof(RawImage.raycastTarget)] = false }, id: "realityImage"),
                ]),
            ]),
        ]);

    /// <summary>
    /// The part of the sky below the horizon takes the fog's colour, so ground that has faded out
    /// in the fog meets a background of the same colour.
    /// </summary>
    private static JsonObject RenderSettings(Theme t) =>
        Obj("Render Settings", comps:
        [
            Comp<SceneRenderSettings>(new JsonObject
            {
                [nameof(SceneRenderSettings.AmbientLight)] = t.Ambient,
                [nameof(SceneRenderSettings.Fog)] = true,
                [nameof(SceneRenderSettings.FogColor)] = t.FogColor,
                [nameof(SceneRenderSettings.FogStart)] = t.FogStart,
                [nameof(SceneRenderSettings.FogEnd)] = t.FogEnd,
                [nameof(SceneRenderSettings.SkyTopColor)] = t.SkyTop,
                [nameof(SceneRenderSettings.SkyHorizonColor)] = t.SkyHorizon,
                [nameof(SceneRenderSettings.SkyGroundColor)] = t.FogColor,
            }),
        ]);

    /// <summary>Rig (follows the car) / rotator (turns) / scale (state poses zoom) / zoom (slingshot level) / gameplay frame (speed yaw, zones zoom) / quake / camera.</summary>
    private static JsonObject CameraRig() =>
        Obj("Camera Rig", comps:
        [
            Comp<CameraHolder>(new JsonObject
            {
                [nameof(CameraHolder.MainContainer)] = Ref("quake"),
                [nameof(CameraHolder.ScaleContainer)] = Ref("scale"),
                [nameof(CameraHolder.RotatorContainer)] = Ref("rotator"),
                [nameof(CameraHolder.mainCam)] = Ref("mainCam"),
            }),
        ], children:
        [
            Obj("Rotator", id: "rotator", children:
            [
                Obj("Scale", id: "scale", children:
                [
                    Obj("Zoom", comps:
                    [
                        Comp<SlingshotCamScaller>(new JsonObject
                        {
                            [nameof(SlingshotCamScaller.scalePerLevel)] = Curve((0, 1.0), (10, 1.25)),
                            [nameof(SlingshotCamScaller.duration)] = 0.8,
                        }),
                    ], children:
                    [
                        CameraZones.Frame(Obj("Quake", id: "quake", children:
                        [
                            Obj("Main Camera", V(0, 4.4, -9.6), V(15, 0, 0), id: "mainCam", comps:
                            [
                                Comp<Camera>(new JsonObject
                                {
                                    [nameof(Camera.FieldOfView)] = 60,
                                    [nameof(Camera.NearClipPlane)] = 0.3,
                                    [nameof(Camera.FarClipPlane)] = 320,
                                    [nameof(Camera.ClearFlags)] = "Skybox",
                                }),
                                Comp<GamePlayCamera>(),
                            ]),
                        ])),
                    ]),
                ]),
            ]),
        ]);

    /// <summary>
    /// The Level object has no position of its own, so its children's z values are absolute. The
    /// slingshot stands at z = 0, which is also the start of checkpoint 0.
    /// </summary>
    private static JsonObject Level(Course course, List<double> starts, double end, Random random)
    {
        // Kept in course order, with the list index used in the names and ids, so "Checkpoint 2"
        // is the third child of Checkpoints.
        var chunks = new List<JsonObject>();
        for (var i = 0; i < course.Chunks.Length; i++)
        {
            chunks.Add(Checkpoint(course, i, starts[i], random));
        }

        return Obj("Level", comps: [Comp<LevelBase>()], children:
        [
            Obj("Checkpoints", comps: [Comp<LevelChunksController>()], children: chunks),
            SplineRoads(course, starts),
            Slingshot(),
            Obj("PlayerCarLoader", comps: [Comp<PlayerCarLoader>()]),
            Bounds(end),
        ]);
    }

    /// <summary>
    /// The spline roads of every checkpoint, always there: the main road has a gap under each, so a road hidden with
    /// its checkpoint's content would leave a hole for a run from the checkpoint before that rides on past its finish.
    /// </summary>
    private static JsonObject SplineRoads(Course course, List<double> starts)
    {
        // Collected across the whole course under one parent at the origin, apart from the
        // checkpoints' Content objects.
        var roads = new List<JsonObject>();
        for (var i = 0; i < course.Chunks.Length; i++)
        {
            var n = 0;
            foreach (var f in course.Chunks[i].Features)
            {
                // Counts every feature, not just spline roads, as Checkpoint does. A spline road
                // that is the third feature of chunk 1 is therefore named "Spline Road 1.3", and
                // the number leads back to its place in the course data.
                n++;
                if (f is SplineRoadPart r)
                {
                    // A feature's At is local to its checkpoint, but this parent sits at the
                    // origin, so the copy gets the absolute distance: At 20 in a chunk that starts
                    // at 100 becomes 120. The course's own record is left as it was.
                    roads.Add(CourseObjects.SplineRoad($"Spline Road {i}.{n}", r with { At = starts[i] + r.At }));
                }
            }
        }

        return Obj("Spline Roads", children: roads);
    }

    /// <summary>The out-of-bounds volumes: everything outside the play area lies in one of them.</summary>
    private static JsonObject Bounds(double end)
    {
        // The volumes are given as from and to ranges that share these edges. The side, far and
        // back boxes overlap at the corners and the floor lies under the whole area, so no gap is
        // left between neighbours. With an end of 310, far is 370 and the far box spans 370 to
        // 2370.
        var far = end + BoundsFarPastEnd;
        // The outer edges across x: -2025 and 2025, with the play area between -25 and 25.
        var (x0, x1) = (-BoundsSide - BoundsReach, BoundsSide + BoundsReach);
        // From -2004 up to 1000. The side volumes start as deep as the floor volume does, so they
        // meet it below ground as well.
        var (y0, y1) = (BoundsFloor - BoundsReach, BoundsTop);
        var (z0, z1) = (BoundsBack - BoundsReach, far + BoundsReach);
        return Obj("Bounds", children:
        [
            BoundBox("Floor", (x0, x1), (y0, BoundsFloor), (z0, z1)),
            BoundBox("Left", (x0, -BoundsSide), (y0, y1), (z0, z1)),
            BoundBox("Right", (BoundsSide, x1), (y0, y1), (z0, z1)),
            BoundBox("Far", (x0, x1), (y0, y1), (far, z1)),
            BoundBox("Back", (x0, x1), (y0, y1), (z0, BoundsBack)),
        ]);
    }

    /// <summary>
    /// Turns edges into the centre and size that a collider takes. The left volume's x range of
    /// -2025 to -25 becomes a centre of -1025 and a size of 2000. From must be the smaller number,
    /// or the size comes out negative.
    /// </summary>
    private static JsonObject BoundBox(string name, (double From, double To) x, (double From, double To) y, (double From, double To) z) =>
        Bound(name, V((x.From + x.To) / 2, (y.From + y.To) / 2, (z.From + z.To) / 2), V(x.To - x.From, y.To - y.From, z.To - z.From));

    /// <summary>
    /// The collider is a trigger, so it reports a vehicle without stopping it; the vehicle keeps
    /// rolling, which is why the ground goes on beyond these volumes. There is nothing drawn.
    /// </summary>
    private static JsonObject Bound(string name, JsonArray pos, JsonArray size) =>
        Obj(name, pos, layer: Program.TriggerLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = size, [nameof(BoxCollider.IsTrigger)] = true }),
            Comp<LevelBounds>(),
        ]);

    /// <summary>
    /// The checkpoint's object is placed at its start, so what is built here uses the features'
    /// local distances unchanged. Adding the start to a child as well would shift it twice.
    /// </summary>
    private static JsonObject Checkpoint(Course course, int index, double start, Random random)
    {
        var chunk = course.Chunks[index];
        var t = course.Theme;
        var content = new List<JsonObject>();
        // Numbers the features from 1 in course order, whatever their kind. Together with the
        // checkpoint's index it makes the coin line names distinct, which matters because the
        // coins' ids are built from them.
        var n = 0;
        foreach (var f in chunk.Features)
        {
            n++;
            // There is no default case: a new kind of feature adds nothing to the scene, and
            // raises no error, until it gets a case here.
            switch (f)
            {
                // A kicker is the rising half alone: it has no plateau or way down, so a vehicle
                // leaves the road at its high edge.
                case Kicker k:
                    content.Add(Ramp($"Kicker {n}", t, k.At, k.Length, k.Angle, up: true, baseHeight: 0));
                    break;
                case Hill h:
                    // Length is measured along the slope, so height and ground distance come from
                    // its sine and cosine. A hill 10 long at 30 degrees rises 5 over a run of
                    // 8.66; the top starts at At + 8.66 and the way down at At + 8.66 + Top.
                    // GroundHeightAt repeats this layout and must change with it.
                    var rise = h.Length * Math.Sin(h.Angle * Math.PI / 180);
                    var run = h.Length * Math.Cos(h.Angle * Math.PI / 180);
                    content.Add(Ramp($"Hill {n} Up", t, h.At, h.Length, h.Angle, up: true, baseHeight: 0));
                    content.Add(Plateau($"Hill {n} Top", t, h.At + run, h.Top, rise));
                    content.Add(Ramp($"Hill {n} Down", t, h.At + run + h.Top, h.Length, h.Angle, up: false, baseHeight: rise));
                    break;
                // The line's name becomes part of its coins' ids, hence the checkpoint index in
                // it.
                case Coins c:
                    content.Add(CoinLine($"Coins {index}.{n}", c, chunk, course));
                    break;
                case BonusRun b:
                    content.Add(BonusStrips(b));
                    break;
                case SplineRoadPart:
                    // Laid with the road (see SplineRoads), not with the checkpoint's content.
                    break;
                case GroundZone z:
                    content.Add(CourseObjects.GroundZone($"{z.Kind} Zone {index}.{n}", z));
                    break;
                // A gate consists of several objects, which are added side by side instead of
                // under a parent of their own.
                case GatePart g:
                    content.AddRange(CourseObjects.Gate($"Gate {index}.{n}", g));
                    break;
                case PropsPart pp:
                    content.Add(CourseObjects.Props($"Props {index}.{n}", pp));
                    break;
                case TrafficPart tp:
                    content.Add(CourseObjects.Traffic($"Traffic {index}.{n}", tp));
                    break;
                case BoostPart bp:
                    content.Add(CourseObjects.Boost($"{(bp.Refill ? "Refill" : "Boost")} {index}.{n}", bp));
                    break;
                case BoostPromptPart bt:
                    content.Add(CourseObjects.BoostPrompt($"Boost Prompt {index}.{n}", bt));
                    break;
                case BalloonPart bl:
                    content.Add(CourseObjects.Balloon($"Balloon {index}.{n}", bl));
                    break;
            }
        }

        // Camera zones go inside the content too, so they are switched on and off together with
        // the features they belong to.
        content.AddRange(CameraZones.For(chunk, index));
        // The id must equal the one LevelChunk.content refers to below. The finish is added beside
        // this object, not inside it, so hiding the content leaves the finish in place.
        var children = new List<JsonObject> { Obj("Content", id: $"content{index}", children: content) };

        // The finish of the run from the checkpoint before: a checkered band, an arch and the trigger volume.
        if (index > 0)
        {
            children.Add(Finish());
        }

        // The detection distance is the chunk's length plus 30. The next checkpoint's finish
        // volume reaches 15 past that checkpoint's start, so the distance covers the whole volume
        // with 15 to spare.
        return Obj($"Checkpoint {index}", V(0, 0, start), comps:
        [
            // The whole run looks for the finish ahead, so the motorcycle's handlebar keeps it on the course after a
            // bend or a knock.
            Comp<LevelChunk>(new JsonObject
            {
                [nameof(LevelChunk.content)] = Ref($"content{index}"),
                [nameof(LevelChunk.CamLookAtSpeed)] = chunk.CamLookAtSpeed,
                [nameof(LevelChunk.MotocycleCamSign)] = CameraZones.Sign(index),
                [nameof(LevelChunk.playerDetectionDistance)] = chunk.Length + 30,
            }),
        ], children: children);
    }

    /// <summary>
    /// Builds a tilted slab whose top face runs between two heights. An upward ramp starts at road
    /// level and does not use baseHeight; for a downward one baseHeight is the height of its first,
    /// high edge, and it ends at baseHeight minus the rise.
    /// </summary>
    private static JsonObject Ramp(string name, Theme t, double at, double length, double angle, bool up, double baseHeight)
    {
        var a = angle * Math.PI / 180;
        var run = length * Math.Cos(a);
        var rise = length * Math.Sin(a);
        // The top face's low edge meets the road (or the plateau) exactly.
        var cz = at + run / 2 + Math.Sin(a) * Thickness / 2 * (up ? 1 : -1);
        // The box turns about its centre, which lies half a thickness below the top face along the
        // tilted normal; sine and cosine split that offset into z and y. An upward ramp 10 long at
        // 30 degrees has its centre 4.43 past At and 2.327 high. The matching way down from height
        // 5 has the same height, 4.23 past its own At, because its normal leans the other way.
        var cy = up ? rise / 2 - Math.Cos(a) * Thickness / 2 : baseHeight - rise / 2 - Math.Cos(a) * Thickness / 2;
        // A negative pitch lifts the end at +Z, which is the far end of an upward ramp.
        var pitch = up ? -angle : angle;
        // The stripes sit in the slab's own frame, so they tilt with it. Their underside is at
        // 0.2, exactly the top face, and they stand 0.02 proud of it, which keeps the two faces
        // from being drawn in the same plane. They stop 0.1 short of both ends.
        var children = new List<JsonObject>
        {
            Shape("Stripe L", "Box", "Stripe", V(-RoadWidth / 2 + 0.35, Thickness / 2 + 0.01, 0), null, V(0.25, 0.02, length - 0.2), shadows: false),
            Shape("Stripe R", "Box", "Stripe", V(RoadWidth / 2 - 0.35, Thickness / 2 + 0.01, 0), null, V(0.25, 0.02, length - 0.2), shadows: false),
        };
        // The same size is written out again for the collider below. A JSON node can have one
        // parent, so sharing a single array between the two would throw.
        children.Insert(0, Shape("Surface", "Box", t.Ramp, V(0, 0, 0), null, V(RoadWidth, Thickness, length)));
        var surface = Obj(name, V(0, cy, cz), V(pitch, 0, 0), layer: Program.PathLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(RoadWidth, Thickness, length) }),
        ], children: children);
        // The support becomes a sibling of the surface, not a child, so that it stands upright
        // instead of tilting with the ramp.
        var parts = new List<JsonObject> { surface };

        // A support under the high end, so the ramp stands on something.
        var highZ = up ? at + run : at;
        // Height of the ramp's high edge, whichever end that is.
        var height = up ? rise : baseHeight;
        // A low ramp gets no support, since hardly anything would show beneath it.
        if (height > 0.5)
        {
            // Set 0.6 inward from the high edge and 1.0 deep, so it starts 0.1 inside that edge.
            // It runs from -0.2, the ground's top face, up to 0.2 below the edge. It is drawn
            // without a collider.
            parts.Add(Shape("Support", "Box", "Post", V(0, height / 2 - 0.2, highZ - (up ? 0.6 : -0.6)), null, V(RoadWidth - 1, height, 1.0)));
        }

        return Obj(name + " Group", children: parts);
    }

    /// <summary>
    /// The height is that of the top face, so it joins the ramps' high edges: at height 5 the
    /// slab's centre is at 4.8. The block beneath is only drawn and is a little narrower and
    /// shorter than the slab; Math.Max keeps it at least 0.5 deep when the top is very short.
    /// </summary>
    private static JsonObject Plateau(string name, Theme t, double at, double length, double height) =>
        Obj(name, V(0, height - Thickness / 2, at + length / 2), layer: Program.PathLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(RoadWidth, Thickness, length) }),
        ], children:
        [
            Shape("Surface", "Box", t.Ramp, V(0, 0, 0), null, V(RoadWidth, Thickness, length)),
            Shape("Block", "Box", "Post", V(0, -height / 2, 0), null, V(RoadWidth - 1, height - 0.1, Math.Max(0.5, length - 0.4))),
        ]);

    private static JsonObject CoinLine(string name, Coins c, Chunk chunk, Course course)
    {
        var coins = new List<JsonObject>();
        for (var i = 0; i < c.Count; i++)
        {
            var z = c.At + i * c.Spacing;
            // The coins weave along a sine with 0.9 radians between neighbours, so the pattern
            // repeats after about seven coins. The first coin lies on the centre line, and a sway
            // of 0 gives a straight line.
            var x = c.Sway * Math.Sin(i * 0.9);
            // The surface height is looked up coin by coin, so a line that crosses a hill follows
            // its slopes and its top.
            var y = c.Height + GroundHeightAt(chunk, z);
            // The trigger and the pick-up component sit on the parent, and the id on the visual
            // child. Taking the coin switches off the visual alone, so the component stays active
            // and can bring it back at a restart. The id "name/i" must match the target CoinFields
            // builds.
            coins.Add(Obj($"Coin {i}", V(x, y, z), layer: Program.TriggerLayer, comps:
            [
                Comp<SphereCollider>(new JsonObject { [nameof(SphereCollider.Radius)] = 1.0, [nameof(SphereCollider.IsTrigger)] = true }),
                Comp<CurrencyCollectable>(CoinFields(i, name)),
            ], children:
            [
                Shape("Visual", "Cylinder", "Coin", V(0, 0, 0), V(90, 0, 0), V(0.9, 0.07, 0.9), id: $"{name}/{i}", shadows: true),
            ]));
        }

        return Obj(name, children: coins);
    }

    /// <summary>The pick-up component of a coin; the visual hides when it is taken and comes back at a reset.</summary>
    private static JsonObject CoinFields(int i, string line) => new()
    {
        [nameof(CurrencyCollectable.type)] = "LEVEL_COINS",
        [nameof(CurrencyCollectable.amount)] = 1,
        [nameof(CurrencyCollectable.collectedSound)] = "coin",
        [nameof(CurrencyCollectable.OnPickedUp)] = Calls<SceneObject>($"{line}/{i}", nameof(SceneObject.SetActive), "false"),
        [nameof(CurrencyCollectable.OnRestarted)] = Calls<SceneObject>($"{line}/{i}", nameof(SceneObject.SetActive), "true"),
    };

    /// <summary>How high the course surface is at a distance along a checkpoint (hills lift the coins over them).</summary>
    private static double GroundHeightAt(Chunk chunk, double z)
    {
        // The distance is local to the checkpoint, like the features' At. Hills alone are
        // considered: over a kicker the result is 0, so coins there keep their height above the
        // road. If hills overlap, the first in the list decides.
        foreach (var f in chunk.Features)
        {
            if (f is Hill h)
            {
                var a = h.Angle * Math.PI / 180;
                var run = h.Length * Math.Cos(a);
                var rise = h.Length * Math.Sin(a);
                // For a hill at 20, 10 long at 30 degrees with a top of 4, the run is 8.66 and the
                // rise 5. A z of 24.33 gives 4.33 * tan 30 = 2.5.
                if (z >= h.At && z <= h.At + run)
                {
                    return (z - h.At) * Math.Tan(a);
                }

                // The top excludes both of its edges, which belong to the slopes; the heights
                // agree there, so nothing jumps. In the same hill a z of 30 gives 5.
                if (z > h.At + run && z < h.At + run + h.Top)
                {
                    return rise;
                }

                // The way down takes off the distance already covered on it. In the same hill a z
                // of 37 is 4.34 down the slope and gives about 2.49.
                if (z >= h.At + run + h.Top && z <= h.At + 2 * run + h.Top)
                {
                    return rise - (z - h.At - run - h.Top) * Math.Tan(a);
                }
            }
        }

        return 0;
    }

    /// <summary>
    /// Placed at the run's own distance, so Start is at 0 and End at its length in this frame. The
    /// length is not among the component's fields; the End child's position is what carries it.
    /// </summary>
    private static JsonObject BonusStrips(BonusRun b) =>
        Obj("Bonus Run", V(0, 0, b.At), comps:
        [
            Comp<BonusContent>(new JsonObject
            {
                [nameof(BonusContent.maxBonus)] = b.MaxBonus,
                [nameof(BonusContent.gap)] = 0.1,
                [nameof(BonusContent.gradient)] = Fields<Gradient>(new JsonObject
                {
                    [nameof(Gradient.colorKeys)] = Arr(ColorKey(0, "#3CCB4A"), ColorKey(0.5, "#F5D327"), ColorKey(1, "#EB3B2F")),
                }),
            }),
        ], children:
        [
            Obj("Start", V(0, 0, 0)),
            Obj("End", V(0, 0, b.Length)),
        ]);

    /// <summary>
    /// Built through Fields of its own, because the check of an enclosing object looks at the names
    /// directly in it and not at those nested further down.
    /// </summary>
    private static JsonObject ColorKey(double time, string color) =>
        Fields<GradientColorKey>(new JsonObject { [nameof(GradientColorKey.time)] = time, [nameof(GradientColorKey.color)] = color });

    /// <summary>
    /// Positions are relative to the checkpoint that owns the finish, so the band and the arch at
    /// -6 stand shortly before its start. The trigger volume is 22 long around z = 4, from -7 to
    /// 15: it begins just before the arch and goes on beyond the checkpoint's start.
    /// </summary>
    private static JsonObject Finish()
    {
        var parts = new List<JsonObject>();
        const int columns = 14;
        // 7 / 14 gives squares of 0.5, and two rows make a band 1.0 deep.
        var size = RoadWidth / columns;
        for (var row = 0; row < 2; row++)
        {
            for (var col = 0; col < columns; col++)
            {
                // The half column moves from a square's left edge to its centre: the first is at
                // -3.25 and the last at 3.25, which fills the road from edge to edge.
                var x = -RoadWidth / 2 + size * (col + 0.5);
                // The parity of row plus column alternates the materials in both directions. The
                // squares float from 0.01 to 0.03, clear of the road's surface at 0.
                parts.Add(Shape($"Check {row}{col}", "Box", (row + col) % 2 == 0 ? "Finish" : "FinishDark", V(x, 0.02, -6 + size * row), null,
                    V(size, 0.02, size), shadows: false));
            }
        }

        // The arch stands high enough for the following camera to pass under its banner.
        const double bannerY = 7.2;
        // Cylinders are given half their height as y scale and are centred at that same half, so
        // the post stands on y = 0 and reaches the banner's 7.2. At x = ±4.3 the posts are on the
        // shoulders, outside the road. They have no colliders.
        parts.Add(Shape("Post L", "Cylinder", "Stripe", V(-4.3, bannerY / 2, -6), null, V(0.3, bannerY / 2, 0.3)));
        parts.Add(Shape("Post R", "Cylinder", "Stripe", V(4.3, bannerY / 2, -6), null, V(0.3, bannerY / 2, 0.3)));
        parts.Add(Shape("Banner", "Box", "FinishBand", V(0, bannerY, -6), null, V(9, 0.9, 0.25)));
        for (var col = 0; col < 18; col++)
        {
            // Eighteen checks of 0.5 cover the banner's width of 9, from -4.5 to 4.5. They hang
            // just below it, so their lower edge at 6.475 is the arch's real clearance. Their
            // slightly greater depth of 0.27 makes them stand out from the banner.
            parts.Add(Shape($"Banner Check {col}", "Box", col % 2 == 0 ? "Finish" : "FinishDark", V(-4.25 + col * 0.5, bannerY - 0.6, -6), null,
                V(0.5, 0.25, 0.27), shadows: false));
        }

        // A thin coloured strip from z = -6 to 14. Its top at 0.02 is lower than the checks' 0.03,
        // so the checks stay visible where the two overlap.
        parts.Add(Shape("Zone", "Box", "FinishBand", V(0, 0.015, 4), null, V(RoadWidth - 1.6, 0.01, 20), shadows: false));
        // The volume spans the course from rail to rail and reaches high over the arch: a bike on a shoulder or one that
        // jumps the finish has crossed it too, and from there on it rides straight and brakes instead of turning back
        // towards a finish behind it.
        return Obj("Finish", layer: Program.TriggerLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject
            {
                [nameof(BoxCollider.Size)] = V(2 * CorridorHalfWidth, 40, 22),
                [nameof(BoxCollider.Center)] = V(0, 20, 4),
                [nameof(BoxCollider.IsTrigger)] = true,
            }),
            Comp<MetaTrigger>(),
        ], children: parts);
    }

    /// <summary>
    /// Builds the arms, posts, gauge, sounds and pull camera pose, and ties them to the
    /// SlingShotController through ids. It stands at the origin, so the positions here are also
    /// positions in the level.
    /// </summary>
    private static JsonObject Slingshot()
    {
        var arms = new List<JsonObject>();
        // The front arm has the same height as CarPos, so its pull on the waiting car is level.
        // The ids are those the controller refers to at the end of this method.
        foreach (var (name, x, y, id) in new[] { ("Arm R", ArmX, 1.0, "armR"), ("Arm L", -ArmX, 1.0, "armL"), ("Arm F", 0.0, CarTemplate.RestHeight, "armF") })
        {
            // The arms are kinematic, so the springs pull the car and not the posts. The band's
            // LineRenderer is inserted at index 2, after the body and the spring and ahead of
            // SlingShotArm; changing this list means checking that index.
            arms.Add(Obj(name, V(x, y, ArmZ), id: id, comps:
            [
                Comp<Rigidbody>(new JsonObject { [nameof(Rigidbody.IsKinematic)] = true, [nameof(Rigidbody.UseGravity)] = false }),
                Comp<SpringJoint>(new JsonObject { [Camel(nameof(SpringJoint.Spring))] = 10, [Camel(nameof(SpringJoint.Damper))] = 40 }),
                Comp<SlingShotArm>(),
            ]));
            // The front arm pulls the car's centre along the launch line; only the side arms are drawn as bands.
            if (id != "armF")
            {
                ((JsonArray)arms[^1]["components"]!).Insert(2, Comp<LineRenderer>(new JsonObject
                {
                    [nameof(LineRenderer.Positions)] = Arr(V(0, 0, 0), V(0, 0, 0)),
                    [nameof(LineRenderer.StartWidth)] = 0.16,
                    [nameof(LineRenderer.EndWidth)] = 0.12,
                    [nameof(LineRenderer.Material)] = Mat("Band"),
                }));
            }
        }

        // Drawn parts without colliders, so the car passes between and over them on launch.
        var visuals = new List<JsonObject>
        {
            Shape("Post L", "Cylinder", "Post", V(-ArmX, 0.5, ArmZ), null, V(0.32, 0.5, 0.32)),
            Shape("Post R", "Cylinder", "Post", V(ArmX, 0.5, ArmZ), null, V(0.32, 0.5, 0.32)),
            Shape("Cap L", "Sphere", "CarBody", V(-ArmX, 1.05, ArmZ), null, V(0.42, 0.42, 0.42)),
            Shape("Cap R", "Sphere", "CarBody", V(ArmX, 1.05, ArmZ), null, V(0.42, 0.42, 0.42)),
            Shape("Base", "Box", "CarDark", V(0, 0.03, ArmZ), null, V(2 * ArmX + 0.6, 0.06, 0.5), shadows: false),
        };

        // Turned by 180 degrees, so the children's local z of -2.12 points forwards to 2.12 in the
        // level, and their x is mirrored. The start and end bars are written at the same spot and
        // the text at 0%, so the gauge begins empty. It starts inactive; the controller holds a
        // reference to it along with the state it belongs to.
        var gauge = Obj("Gauge", V(-2.55, 0.04, 0), V(0, 180, 0), id: "gauge", active: false, comps:
        [
            Comp<PowerInputVisuals>(new JsonObject
            {
                [nameof(PowerInputVisuals.start)] = Ref("gaugeStart"),
                [nameof(PowerInputVisuals.startArm)] = Ref("gaugeStartArm"),
                [nameof(PowerInputVisuals.end)] = Ref("gaugeEnd"),
                [nameof(PowerInputVisuals.endArm)] = Ref("gaugeEndArm"),
                [nameof(PowerInputVisuals.percentText)] = Ref("gaugeText"),
                [nameof(PowerInputVisuals.mat)] = Mat("Gauge"),
                [nameof(PowerInputVisuals.neutral)] = "#FFFFFF",
            }),
        ], children:
        [
            Shape("Start", "Box", "Gauge", V(0, 0, -2.12), null, V(0.8, 0.05, 0.12), id: "gaugeStart", shadows: false),
            Shape("End", "Box", "Gauge", V(0, 0, -2.12), null, V(0.8, 0.05, 0.12), id: "gaugeEnd", shadows: false),
            Shape("Start Arm", "Box", "Gauge", V(0, 0, -2.12), V(0, 90, 0), V(0.01, 0.04, 0.16), id: "gaugeStartArm", shadows: false),
            Shape("End Arm", "Box", "Gauge", V(0, 0, -2.12), V(0, 90, 0), V(0.01, 0.04, 0.16), id: "gaugeEndArm", shadows: false),
            Obj("Percent", V(0, 0.7, -2.12), id: "gaugeText", comps:
            [
                // White on the light road reads only with a dark edge.
                Comp<TextMesh>(new JsonObject
                {
                    [nameof(TextMesh.Text)] = "0%",
                    [nameof(TextMesh.Color)] = "#FFFFFF",
                    [nameof(TextMesh.CharacterSize)] = 0.75,
                    [nameof(TextMesh.FaceCamera)] = true,
                    [nameof(TextMesh.OutlineColor)] = "#1B2438E6", [nameof(TextMesh.OutlineWidth)] = 0.05,
                }),
            ]),
        ]);

        // A camera pose for the slingshot state, behind and above the car. Scale is not animated
        // here, which leaves zoom to the other parts of the camera rig.
        var pose = Obj("Pull Pose", V(0, 1.2, -7.5), comps:
        [
            Comp<GameStateCameraController>(new JsonObject
            {
                [nameof(GameStateCameraController.AnimatePosition)] = true,
                [nameof(GameStateCameraController.AnimateRotation)] = true,
                [nameof(GameStateCameraController.AnimateScale)] = false,
                [nameof(GameStateCameraController.states)] = States(GameState.SLING_SHOT),
                [nameof(GameStateCameraController.duration)] = 0.7,
                [nameof(GameStateCameraController.forceTransformOnEnable)] = false,
            }),
        ]);

        // CarPos lifts the car to its rest height, so it is neither dropped onto the road nor
        // pushed out of it at the start. The stretch sound loops and starts at volume 0, so it is
        // silent until its volume is raised; neither sound plays on awake.
        var children = new List<JsonObject>
        {
            Obj("CarPos", V(0, CarTemplate.RestHeight, 0), id: "carPos"),
            Obj("Stretch Sound", id: "slingLoop", comps:
            [
                Comp<AudioSource>(new JsonObject
                {
                    [Camel(nameof(AudioSource.Clip))] = Asset("Sounds/sling_stretch"),
                    [Camel(nameof(AudioSource.Volume))] = 0,
                    [Camel(nameof(AudioSource.Loop))] = true,
                    [Camel(nameof(AudioSource.PlayOnAwake))] = false,
                }),
            ]),
            Obj("Release Sound", id: "slingRelease", comps:
            [
                Comp<AudioSource>(new JsonObject
                {
                    [Camel(nameof(AudioSource.Clip))] = Asset("Sounds/sling_release"),
                    [Camel(nameof(AudioSource.Volume))] = 0.9,
                    [Camel(nameof(AudioSource.PlayOnAwake))] = false,
                }),
            ]),
        };
        children.AddRange(arms);
        children.AddRange(visuals);
        children.Add(gauge);
        children.Add(pose);
        // The references must match the ids given above: armR, armL, armF, carPos, slingLoop,
        // slingRelease and gauge. The side powers are equal because the two arms mirror each other
        // about the centre line; the front arm has its own, larger one.
        return Obj("Slingshot", comps:
        [
            Comp<SlingShotController>(new JsonObject
            {
                [nameof(SlingShotController.rightBasePower)] = 1600,
                [nameof(SlingShotController.leftBasePower)] = 1600,
                [nameof(SlingShotController.frontBasePower)] = 8200,
                [nameof(SlingShotController.releaseConnectionDistance)] = -0.2,
                [nameof(SlingShotController.right)] = Ref("armR"),
                [nameof(SlingShotController.left)] = Ref("armL"),
                [nameof(SlingShotController.front)] = Ref("armF"),
                [nameof(SlingShotController.carPos)] = Ref("carPos"),
                [nameof(SlingShotController.slingshotLoop)] = Ref("slingLoop"),
                [nameof(SlingShotController.slingshotRelease)] = Ref("slingRelease"),
                [nameof(SlingShotController.powerInputVisuals)] = Ref("gauge"),
                [nameof(SlingShotController.powerInputVisualsStates)] = States(GameState.SLING_SHOT),
                [nameof(SlingShotController.MaxSlingshotDistanceCurve)] = Curve((0, 4.5), (1, 6), (3, 8)),
            }),
        ], children: children);
    }

    private static JsonObject Ground(Theme t, double end, Random random)
    {
        // Back edge at -45 - 500 = -545. With an end of 310 the length is 310 + 60 + 500 + 545 =
        // 1415, which brings the far edge to 870, again 500 past the bounds. The width is 2 * (25
        // + 500) = 1050.
        var back = BoundsBack - GroundPastBounds;
        var length = end + BoundsFarPastEnd + GroundPastBounds - back;
        var width = 2 * (BoundsSide + GroundPastBounds);
        // The ground body is 1 thick and centred at -0.7, so its top face is at -0.2. That is
        // below the road and the shoulders, and it is the base height for the scenery. The body is
        // the one object here with a collider.
        var parts = new List<JsonObject>
        {
            Obj("Ground Body", V(0, -0.7, back + length / 2), layer: Program.GroundLayer, comps:
            [
                Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(width, 1, length) }),
            ], children:
            [
                Shape("Surface", "Box", t.Ground, V(0, 0, 0), null, V(width, 1, length), shadows: false),
            ]),
        };

        // Patches and scenery either side of the road, fixed by the course's seed.
        for (var i = 0; i < 16; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var x = side * (10 + random.NextDouble() * 40);
            var z = -20 + random.NextDouble() * (end + 60);
            // The patches lie flat from -0.2 to -0.18, just over the ground, so the two surfaces
            // do not share a plane. The size and the turn are drawn after x and z, and that order
            // has to stay.
            parts.Add(Shape($"Patch {i}", "Box", i % 3 == 0 ? t.Sand : t.GroundDark, V(x, -0.19, z), V(0, random.NextDouble() * 90, 0),
                V(4 + random.NextDouble() * 8, 0.02, 4 + random.NextDouble() * 8), shadows: false));
        }

        for (var i = 0; i < 44; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var x = side * (7 + random.NextDouble() * 30);
            var z = -15 + random.NextDouble() * (end + 60);
            // The number of draws depends on the branch: a tree or a cactus takes two and a rock
            // four. Switching a theme to or from desert therefore also changes where the later
            // scenery lands for the same seed.
            parts.Add(t.Desert ? Cactus(i, x, z, random) : Tree(i, x, z, random));
        }

        for (var i = 0; i < 8; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            // Even numbers go left and odd ones right. The centres are 45 to 75 out, well beyond
            // the side bounds at 25, so the hills serve as a backdrop.
            var x = side * (45 + random.NextDouble() * 30);
            var z = random.NextDouble() * (end + 60);
            var h = 6 + random.NextDouble() * (t.Desert ? 18 : 8);
            // A mesa is a box resting on the ground: its centre at h / 2 - 0.2 puts the base at
            // -0.2. A hill is a sphere centred at 0 and scaled to twice h, so the upper half shows
            // as a dome h high. The desert branch makes two more draws, for the mesa's sides.
            parts.Add(Shape($"Hill {i}", t.Desert ? "Box" : "Sphere", t.Desert ? "Mesa" : t.GroundDark, V(x, t.Desert ? h / 2 - 0.2 : 0, z),
                V(0, random.NextDouble() * 60, 0), t.Desert ? V(14 + random.NextDouble() * 12, h, 14 + random.NextDouble() * 12) : V(28, h * 2, 24),
                shadows: false));
        }

        return Obj("Scenery", children: parts);
    }

    private static JsonObject Tree(int i, double x, double z, Random random)
    {
        var h = 1.6 + random.NextDouble() * 1.6;
        var crown = 1.8 + random.NextDouble() * 1.4;
        // The crown's centre is 0.35 of its size above the trunk's top, less than its own half
        // height, so the two overlap: a crown of 2 reaches 0.45 down over the trunk.
        return Obj($"Tree {i}", V(x, -0.2, z), children:
        [
            Shape("Trunk", "Cylinder", "Trunk", V(0, h / 2, 0), null, V(0.35, h / 2, 0.35)),
            Shape("Crown", "Sphere", i % 3 == 0 ? "LeavesLight" : "Leaves", V(0, h + crown * 0.35, 0), null, V(crown, crown * 1.15, crown)),
        ]);
    }

    private static JsonObject Cactus(int i, double x, double z, Random random)
    {
        // Every third item is a rock, so desert scenery is a mix. The rock's centre is lower than
        // half its height, which sinks it by a tenth of s into the ground and hides part of the
        // gap its tilt would open.
        if (i % 3 == 0)
        {
            var s = 1 + random.NextDouble() * 2.2;
            return Shape($"Rock {i}", "Box", "Rock", V(x, s * 0.3 - 0.2, z), V(random.NextDouble() * 20, random.NextDouble() * 90, random.NextDouble() * 15),
                V(s * 1.4, s * 0.8, s));
        }

        var h = 2 + random.NextDouble() * 2;
        // The stem is centred at half its height and scaled by that half, as the trunks are, so it
        // stands on the ground. The arms hang at fractions of h and thus move up with a taller
        // stem, and the whole cactus is turned as one.
        return Obj($"Cactus {i}", V(x, -0.2, z), rot: V(0, random.NextDouble() * 180, 0), children:
        [
            Shape("Stem", "Capsule", "Cactus", V(0, h / 2, 0), null, V(0.55, h / 2, 0.55)),
            Shape("Arm L", "Capsule", "Cactus", V(-0.55, h * 0.55, 0), V(0, 0, 35), V(0.35, 0.5, 0.35)),
            Shape("Arm R", "Capsule", "Cactus", V(0.5, h * 0.7, 0), V(0, 0, -30), V(0.32, 0.42, 0.32)),
        ]);
    }

    /// <summary>Where spline roads take over from the main road (absolute z, from and to).</summary>
    private static List<(double From, double To)> SplineGaps(Course course, List<double> starts)
    {
        var gaps = new List<(double, double)>();
        for (var i = 0; i < course.Chunks.Length; i++)
        {
            // In a chunk that starts at 100, a spline road at 20 and 50 long gives a gap from 123
            // to 167, so 3 of the main road remain under both ends. One that is 6 long or less
            // leaves no gap, just a joint in the road.
            foreach (var r in course.Chunks[i].Features.OfType<SplineRoadPart>())
            {
                // The main road stops a little inside each end, so the spline road's ends rest on it.
                gaps.Add((starts[i] + r.At + 3, starts[i] + r.At + r.Length - 3));
            }
        }

        return gaps;
    }

    /// <summary>Where the rails along the road stop (absolute z, from and to): where traffic crosses them.</summary>
    private static List<(double From, double To)> RailGaps(Course course, List<double> starts)
    {
        var gaps = new List<(double, double)>();
        for (var i = 0; i < course.Chunks.Length; i++)
        {
            foreach (var tp in course.Chunks[i].Features.OfType<TrafficPart>())
            {
                // The traffic's loop meets each rail a little before and after the point where it crosses the middle.
                var at = starts[i] + tp.At;
                // Two gaps are made per crossing, one before and one after its centre. For a
                // crossing at 100 the rail from 99 to 101 stays as a short piece between them. The
                // extra 3 on the outer sides leaves room around the traffic's path.
                gaps.Add((at - CourseObjects.TrafficCrossing - 3, at - 1));
                gaps.Add((at + 1, at + CourseObjects.TrafficCrossing + 3));
            }
        }

        return gaps;
    }

    // Rails along both edges of the course keep a bike that heads a few degrees off the line on it: it meets the rail at
    // a shallow angle and slides along it. They reach over the bottom of the bike's body. Between the road and each rail
    // lies a shoulder, wide enough for the bike that a boosted jump throws off the road's line to come down on.
    public const double CorridorHalfWidth = 8;
    /// <summary>
    /// The shoulder slab passes under the road as well, so its top is kept this much lower; level
    /// faces would flicker through each other.
    /// </summary>
    private const double ShoulderDrop = 0.03;
    /// <summary>
    /// Measured from the shoulder's top face, not from the road's.
    /// </summary>
    private const double RailHeight = 1.0;
    /// <summary>
    /// The rail stands outside the half width, so its inner face is at 8 and the full corridor
    /// stays free.
    /// </summary>
    private const double RailWidth = 0.3;

    /// <summary>The rails along one stretch of road, both sides at a half width, broken where traffic crosses.</summary>
    private static IEnumerable<JsonObject> Rails(double from, double to, List<(double From, double To)> gaps, double halfWidth = CorridorHalfWidth)
    {
        // Starts as one piece over the whole stretch, in absolute z like the gaps, and is cut
        // further by one gap after another.
        var pieces = new List<(double, double)> { (from, to) };
        foreach (var g in gaps)
        {
            // A piece the gap does not touch is kept as it is; otherwise the parts before and
            // after the gap remain. From 0 to 60, a gap of 20 to 28 leaves 0 to 20 and 28 to 60.
            // Leftovers of 0.5 or less are dropped, and so are the negative lengths that appear
            // when the gap covers an end or the whole piece. ToList settles the result before the
            // next gap is applied.
            pieces = pieces.SelectMany(p => p.Item2 <= g.From || p.Item1 >= g.To
                ? new[] { p }
                : new[] { (p.Item1, g.From), (g.To, p.Item2) }.Where(q => q.Item2 - q.Item1 > 0.5)).ToList();
        }

        // Counts pieces, not rails, so the left and right rail of one piece share a number.
        var k = 0;
        foreach (var (a, b) in pieces)
        {
            // Half the rail's width is added to reach its centre. The z position is relative to
            // the stretch's middle because the rails become children of the shoulder, which is
            // centred there; for a stretch of 30 to 90, a piece from 30 to 50 is at -20. The low
            // friction and zero bounciness let a bike slide along instead of being caught or
            // thrown back.
            foreach (var (side, x) in new[] { ("L", -halfWidth - RailWidth / 2), ("R", halfWidth + RailWidth / 2) })
            {
                // From the underside of the surface it stands beside to its own top, in that surface's frame (the frame's
                // centre is half a surface below its top).
                yield return Obj($"Rail {side}{k}", V(x, RailHeight / 2, (a + b) / 2 - (from + to) / 2), layer: Program.GroundLayer, comps:
                [
                    Comp<BoxCollider>(new JsonObject
                    {
                        [nameof(BoxCollider.Size)] = V(RailWidth, RailHeight + Thickness, b - a),
                        [nameof(BoxCollider.Material)] = Fields<PhysicsMaterial>(new JsonObject
                        {
                            [nameof(PhysicsMaterial.friction)] = 0.05,
                            [nameof(PhysicsMaterial.bounciness)] = 0,
                        }),
                    }),
                ], children:
                [
                    Shape("Rail", "Box", "Post", V(0, 0, 0), null, V(RailWidth, RailHeight + Thickness, b - a)),
                    Shape("Rail Top", "Box", "PropRed", V(0, (RailHeight + Thickness) / 2 - 0.06, 0), null, V(RailWidth + 0.04, 0.14, b - a), shadows: false),
                ]);
            }

            k++;
        }
    }

    /// <summary>
    /// The shoulders of a stretch of the course: a run-off either side of the road (or all across, where a spline road
    /// takes the road's place), level with it and railed at its edges, so a bike that jumps or skids off the road's
    /// line comes down inside the course.
    /// </summary>
    private static JsonObject Shoulders(Theme t, string name, double from, double to, List<(double From, double To)> railGaps)
    {
        // The slab covers the whole corridor, road included, which is what leaves a surface under
        // a spline road where the main road has its gap. The rails are children and receive the
        // stretch's absolute ends, from which they work out their local positions.
        var width = 2 * CorridorHalfWidth;
        var length = to - from;
        return Obj(name, V(0, -Thickness / 2 - ShoulderDrop, (from + to) / 2), layer: Program.PathLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(width, Thickness, length) }),
        ], children:
        [
            Shape("Surface", "Box", t.Shoulder, V(0, 0, 0), null, V(width, Thickness, length), shadows: false),
            .. Rails(from, to, railGaps),
        ]);
    }

    private static JsonObject Road(Theme t, double end, List<(double From, double To)> gaps, List<(double From, double To)> railGaps)
    {
        var parts = new List<JsonObject>();
        // The road starts 30 behind the slingshot and ends 40 past the course's end. The shoulders
        // below use the same limits, and a change to one needs the same change to the other.
        var from = -30.0;
        var i = 0;
        while (from < end + 40)
        {
            // Without a match FirstOrDefault returns a pair of zeros, not null, and the test for a
            // positive To tells that apart from a real gap. This relies on gaps ending at a z
            // above 0. Inside a gap the position jumps to its end without laying a piece.
            if (gaps.FirstOrDefault(g => from >= g.From && from < g.To) is { To: > 0 } inGap)
            {
                from = inGap.To;
                continue;
            }

            // Start of the nearest gap still ahead, or a huge number when there is none, so that
            // it does not limit the piece's length.
            var nextGap = gaps.Where(g => g.From > from).Select(g => g.From).DefaultIfEmpty(double.MaxValue).Min();
            // A piece ends at the first of three limits: 60 long, the road's end, or the next gap.
            // With an end of 100 and a gap from 43 to 87 the pieces are -30 to 30, 30 to 43 and 87
            // to 140.
            var length = Math.Min(Math.Min(60, end + 40 - from), nextGap - from);
            var cz = from + length / 2;
            parts.Add(Obj($"Road {i}", V(0, -Thickness / 2, cz), layer: Program.PathLayer, comps:
            [
                Comp<BoxCollider>(new JsonObject { [nameof(BoxCollider.Size)] = V(RoadWidth, Thickness, length) }),
            ], children:
            [
                Shape("Surface", "Box", t.Road, V(0, 0, 0), null, V(RoadWidth, Thickness, length), shadows: false),
                Shape("Stripe L", "Box", "Stripe", V(-RoadWidth / 2 + 0.35, Thickness / 2 + 0.01, 0), null, V(0.25, 0.02, length), shadows: false),
                Shape("Stripe R", "Box", "Stripe", V(RoadWidth / 2 - 0.35, Thickness / 2 + 0.01, 0), null, V(0.25, 0.02, length), shadows: false),
            ]));
            from += length;
            i++;
        }

        // The shoulders are laid in their own steps of 60, not cut by the road's gaps, and the
        // last one is shortened to stop with the road. Rail gaps are absolute, so one that crosses
        // a joint is cut correctly from both stretches.
        for (var (at, k) = (-30.0, 0); at < end + 40; at += 60, k++)
        {
            parts.Add(Shoulders(t, $"Shoulders {k}", at, Math.Min(at + 60, end + 40), railGaps));
        }

        return Obj("Road", children: parts);
    }
}

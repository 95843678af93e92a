using System.Text.Json.Nodes;
using GamePlay.CameraRig;
using Loom;
using static LevelBuilder.J;

namespace LevelBuilder;

/// <summary>
/// The gameplay camera's own frame in the rig, and the zoom zones along a checkpoint: over each kicker the camera
/// draws back for the flight and comes in again after the landing.
/// </summary>
internal static class CameraZones
{
    private const double Width = 16;
    private const double Height = 14;

    /// <summary>Yaws the camera a little to the checkpoint's side as the motorcycle gathers speed.</summary>
    public static JsonObject Frame(JsonObject child) =>
        Obj("Gameplay Frame", comps:
        [
            Comp<MotocycleGamplayCamera>(new JsonObject
            {
                [nameof(MotocycleGamplayCamera.rotationSpeed)] = 1.2,
                [nameof(MotocycleGamplayCamera.velocityRotation)] = Curve((0, 0), (10, 3), (25, 8), (35, 10)),
            }),
        ], children: [child]);

    /// <summary>The camera's side in a checkpoint: the checkpoints take turns.</summary>
    public static int Sign(int index) => index % 2 == 0 ? 1 : -1;

    public static IEnumerable<JsonObject> For(Chunk chunk, int index)
    {
        var n = 0;
        foreach (var k in chunk.Features.OfType<Kicker>())
        {
            n++;
            var end = k.At + k.Length * Math.Cos(k.Angle * Math.PI / 180);
            // Back in after the usual landing, and before props or traffic ahead, which would cross the trigger first.
            var outZ = end + 30;
            foreach (var f in chunk.Features)
            {
                if (f is PropsPart or TrafficPart && f.At > end)
                {
                    outZ = Math.Min(outZ, f.At - 9);
                }
            }

            if (chunk.Length > 0)
            {
                outZ = Math.Min(outZ, chunk.Length - 12);
            }

            yield return Zone($"Camera Zone {index}.{n}", k.At - 4, Math.Max(outZ, end + 6));
        }
    }

    private static JsonObject Zone(string name, double inZ, double outZ) =>
        Obj(name, comps:
        [
            // The body gathers the two ends' trigger messages onto the zone.
            Comp<Rigidbody>(new JsonObject { [nameof(Rigidbody.IsKinematic)] = true, [nameof(Rigidbody.UseGravity)] = false }),
            Comp<CamScaleInOut>(new JsonObject
            {
                [nameof(CamScaleInOut.inT)] = Ref($"{name}/in"),
                [nameof(CamScaleInOut.outT)] = Ref($"{name}/out"),
                [nameof(CamScaleInOut.scale)] = V(1.22, 1.22, 1.22),
                [nameof(CamScaleInOut.inDuration)] = 0.9,
                [nameof(CamScaleInOut.outDuration)] = 1.3,
                [nameof(CamScaleInOut.inEase)] = "InOutSine",
                [nameof(CamScaleInOut.outEase)] = "InOutSine",
            }),
        ], children:
        [
            End("In", inZ, $"{name}/in"),
            End("Out", outZ, $"{name}/out"),
        ]);

    private static JsonObject End(string name, double z, string id) =>
        Obj(name, V(0, 0, z), layer: Program.TriggerLayer, comps:
        [
            Comp<BoxCollider>(new JsonObject
            {
                [nameof(BoxCollider.Size)] = V(Width, Height, 2),
                [nameof(BoxCollider.Center)] = V(0, Height / 2, 0),
                [nameof(BoxCollider.IsTrigger)] = true,
            }, id: id),
        ]);
}

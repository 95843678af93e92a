using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loom;

namespace Bench;

/// <summary>
/// Frames per second drawing 2,000 lit, fogged, shadowed mesh renderers in a 1280 x 720 window.
/// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench -c Release -- render [frames] [nomsaa] [noshadows] [hard] [boxes] [map=N]
/// Mesa's software renderer (llvmpipe, 15 cores shared with other jobs, load about 7) reached: 26 fps with 4x MSAA,
/// 43 fps without MSAA, 52 fps without MSAA when every prop is a box. Vertex shading runs on one thread there, so
/// round shapes cost most; a hardware GPU draws the same scene in a handful of instanced calls.
/// </summary>
public sealed class RenderBench : IStopwatchSuite
{
    public string Name => "render";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 300;
        var msaa = !args.Contains("nomsaa");
        var shadows = !args.Contains("noshadows");
        BoxesOnly = args.Contains("boxes");
        const int warmup = 30;
        var data = Path.Combine(Path.GetTempPath(), "loom-render-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        EngineApp.TargetFrameRate = 0;
        var host = new WindowHost(
            new HostOptions { PersistentDataPath = data, RunStartHooks = false },
            new WindowOptions { Width = 1280, Height = 720, FrameLimit = warmup + frames, Msaa = msaa });
        var count = 0;
        var clock = new Stopwatch();
        host.FrameEnded += () =>
        {
            count++;
            if (count == 1)
            {
                Build();
                QualitySettings.Shadows = !shadows ? ShadowQuality.Disable : args.Contains("hard") ? ShadowQuality.HardOnly : ShadowQuality.All;
                var res = args.FirstOrDefault(a => a.StartsWith("map=", StringComparison.Ordinal));
                if (res is not null)
                {
                    QualitySettings.ShadowResolution = int.Parse(res[4..], CultureInfo.InvariantCulture);
                }
                EngineApp.TargetFrameRate = 0;
            }
            else if (count == warmup)
            {
                clock.Start();
            }
        };
        host.Run();
        clock.Stop();
        var measured = count - warmup;
        var fps = measured / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"render: {Renderers} mesh renderers, 1280x720, msaa {(msaa ? "4x" : "off")}, shadows {(shadows ? "soft" : "off")}: " +
                          $"{fps:F1} frames per second ({clock.Elapsed.TotalMilliseconds / Math.Max(1, measured):F2} ms a frame over {measured} frames)");
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    private const int Renderers = 2000;
    private static bool BoxesOnly;

    private static void Build()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.9f, 0.94f, 0.98f);
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 140f;

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 14, -30);
        cam.Transform.Rotation = Mathx.Euler(22, 0, 0);
        cam.AddComponent<Camera>().FarClipPlane = 300f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(40, 30, 0);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;

        var materials = new[]
        {
            new Material(new Color(0.9f, 0.3f, 0.15f)), new Material(new Color(0.55f, 0.53f, 0.5f)),
            new Material(new Color(1f, 0.8f, 0.15f)), new Material(new Color(0.3f, 0.6f, 0.3f)),
        };
        var shapes = new[] { PrimitiveType.Box, PrimitiveType.Cylinder, PrimitiveType.Sphere };
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        ground.AddComponent<MeshFilter>().Primitive = PrimitiveType.Plane;
        ground.AddComponent<MeshRenderer>().Material = new Material(new Color(0.45f, 0.75f, 0.3f));

        var random = new Random(1);
        // 2,000 including the ground: a 50 x 40 field in front of the camera.
        for (var i = 0; i < Renderers - 1; i++)
        {
            var o = new SceneObject("Prop " + i);
            var x = i % 50;
            var z = i / 50;
            o.Transform.Position = new Vector3((x - 25) * 2.2f, 0.5f, z * 2.5f - 10f);
            o.Transform.Rotation = Mathx.Euler(0, random.Next(0, 90), 0);
            o.Transform.LocalScale = new Vector3(0.8f, 0.6f + (float)random.NextDouble(), 0.8f);
            o.AddComponent<MeshFilter>().Primitive = BoxesOnly ? PrimitiveType.Box : shapes[i % shapes.Length];
            o.AddComponent<MeshRenderer>().Material = materials[(i / 3) % materials.Length];
        }
    }
}

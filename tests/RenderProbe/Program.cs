/*
 * Renders a test scene in a real window and saves a screenshot, or, with --clicks, counts pointer
 * presses under slow frames. Main writes two mesh files to a scratch folder, starts a host over it
 * and lets ProbeScene.Build fill the scene when the first frame ends; the host then runs to its
 * frame limit. Build loads those meshes by name and also makes a video clip and an asset bundle in
 * the temporary cache, so it needs a running host and Main's files in place. ClickProbe has its
 * own host and folder and shares nothing with the scene.
 */
using System.Globalization;
using System.Numerics;

namespace Loom.RenderProbe;

/// <summary>
/// Opens a window, builds a small lit, fogged, shadowed scene with a moving trail and a particle system, and writes a
/// screenshot. Usage: Loom.RenderProbe OUTPUT.png [WIDTH HEIGHT FRAMES]
/// </summary>
public static class Program
{
    // A square pyramid, counter-clockwise faces outwards as the format has them. raylib's reader needs texture
    // coordinates and normals on every face corner (it crashes without them), as exporters write them.
    private const string PyramidObj = """
        v -0.5 0 -0.5
        v 0.5 0 -0.5
        v 0.5 0 0.5
        v -0.5 0 0.5
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 0.5 1
        vn 0 -1 0
        vn 0 0.447 -0.894
        vn 0.894 0.447 0
        vn 0 0.447 0.894
        vn -0.894 0.447 0
        f 1/1/1 2/2/1 3/3/1
        f 1/1/1 3/2/1 4/3/1
        f 1/1/2 5/3/2 2/2/2
        f 2/1/3 5/3/3 3/2/3
        f 3/1/4 5/3/4 4/2/4
        f 4/1/5 5/3/5 1/2/5
        """;

    // A wedge rising towards +Z, as a glTF file with its buffer inline.
    private const string WedgeGltf = """
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],"meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1},"indices":2}]}],"buffers":[{"byteLength":624,"uri":"data:application/octet-stream;base64,AAAAvwAAAAAAAAAAAAAAPwAAAAAAAIA/AAAAPwAAAAAAAAAAAAAAvwAAAAAAAAAAAAAAvwAAAAAAAIA/AAAAPwAAAAAAAIA/AAAAvwAAAAAAAAAAAAAAPwAAAAAAAAAAAAAAPwAAAD8AAIA/AAAAvwAAAAAAAAAAAAAAPwAAAD8AAIA/AAAAvwAAAD8AAIA/AAAAvwAAAAAAAIA/AAAAvwAAAD8AAIA/AAAAPwAAAD8AAIA/AAAAvwAAAAAAAIA/AAAAPwAAAD8AAIA/AAAAPwAAAAAAAIA/AAAAvwAAAAAAAAAAAAAAvwAAAD8AAIA/AAAAvwAAAAAAAIA/AAAAPwAAAAAAAAAAAAAAPwAAAAAAAIA/AAAAPwAAAD8AAIA/AAAAAAAAgD8AAAAAAAAAAAAAgD8AAAAAAAAAAAAAgD8AAAAAAAAAAAAAgD8AAAAAAAAAAAAAgD8AAAAAAAAAAAAAgD8AAAAAAAAAAC75ZL8u+eQ+AAAAAC75ZL8u+eQ+AAAAAC75ZL8u+eQ+AAAAAC75ZL8u+eQ+AAAAAC75ZL8u+eQ+AAAAAC75ZL8u+eQ+AAAAAAAAAAAAAIC/AAAAAAAAAAAAAIC/AAAAAAAAAAAAAIC/AAAAAAAAAAAAAIC/AAAAAAAAAAAAAIC/AAAAAAAAAAAAAIC/AACAPwAAAAAAAAAAAACAPwAAAAAAAAAAAACAPwAAAAAAAAAAAACAvwAAAAAAAAAAAACAvwAAAAAAAAAAAACAvwAAAAAAAAAAAAABAAIAAwAEAAUABgAHAAgACQAKAAsADAANAA4ADwAQABEAEgATABQAFQAWABcA"}],"bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":288},{"buffer":0,"byteOffset":288,"byteLength":288},{"buffer":0,"byteOffset":576,"byteLength":48}],"accessors":[{"bufferView":0,"componentType":5126,"count":24,"type":"VEC3","min":[-0.5,0,0],"max":[0.5,0.5,1]},{"bufferView":1,"componentType":5126,"count":24,"type":"VEC3"},{"bufferView":2,"componentType":5123,"count":24,"type":"SCALAR"}]}
        """;

    /// <summary>
    /// Returns 0 when the screenshot was written, 4 when the host ended without one and 2 when no
    /// argument was given. Numbers that do not parse throw before a folder or window is made.
    /// </summary>
    public static int Main(string[] args)
    {
        // Applies to threads that have set no culture of their own, so a number such as 0.5 is
        // written with a point whatever the machine's language.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Loom.RenderProbe OUTPUT.png [WIDTH HEIGHT FRAMES]");
            return 2;
        }

        // Tested before the first argument is taken as the output path, otherwise a screenshot
        // named --clicks would be asked for.
        if (args[0] == "--clicks")
        {
            return ClickProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
        }

        var output = args[0];
        var width = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 640;
        var height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 360;
        var frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 40;

        // The random name keeps probes running at the same time out of each other's files, and
        // lets the finally block delete the whole folder.
        var content = Path.Combine(Path.GetTempPath(), "loom-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Meshes"));
        File.WriteAllText(Path.Combine(content, "Meshes", "Pyramid.obj"), PyramidObj);
        File.WriteAllText(Path.Combine(content, "Meshes", "Wedge.gltf"), WedgeGltf);
        try
        {
            // One folder serves as both content and player data, so a single delete clears up
            // after the run. Start hooks are off: the scene comes from the FrameEnded handler
            // below.
            var host = new WindowHost(
                new HostOptions { ContentPath = content, PersistentDataPath = content, RunStartHooks = false },
                new WindowOptions { Width = width, Height = height, FrameLimit = frames, ScreenshotPath = output, Msaa = false });
            var built = false;
            // FrameEnded is raised for each frame, so the flag limits the build to the first;
            // without it a second set of objects would be added on the next frame. The first frame
            // therefore runs without the scene and still belongs to the run.
            host.FrameEnded += () =>
            {
                if (!built)
                {
                    built = true;
                    ProbeScene.Build();
                }
            };
            host.Run();
            return host.ScreenshotWritten ? 0 : 4;
        }
        finally
        {
            try
            {
                // A file still held open makes the delete throw; swallowing that IOException keeps
                // the exit code decided above.
                Directory.Delete(content, true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>The scene: a camera at the origin looking along +Z, a red marker at +X and a blue one at -X.</summary>
public static class ProbeScene
{
    /// <summary>
    /// Must run once, on the thread that runs the window's frames, since it uploads a texture. Each
    /// group of objects exercises one drawing feature and has its own place in the picture, so a
    /// feature that breaks can be seen by itself.
    /// </summary>
    public static void Build()
    {
        RenderSettings.AmbientLight = new Color(0.45f, 0.5f, 0.6f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.85f, 0.9f, 0.97f);
        // Fog grows between 10 and 60 units. The blocks below stand at z = 8 to 33 and the camera
        // at z = -4, so they lie about 12 to 37 units ahead and fade one after the other.
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 60f;

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, -4);
        cam.Transform.Rotation = Mathx.Euler(12, 0, 0);
        cam.AddComponent<Camera>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(45, 30, 0);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;

        Shape("Ground", PrimitiveType.Plane, new Vector3(0, 0, 20), new Vector3(6, 1, 6), new Material(new Color(0.4f, 0.72f, 0.3f)));
        for (var i = 0; i < 6; i++)
        {
            // Steps right and away together: block 0 is at x = -4, z = 8 and block 5 at x = 4, z =
            // 33. A centre height of 0.5 rests a unit box on the ground.
            Shape("Block" + i, PrimitiveType.Box, new Vector3(-4 + i * 1.6f, 0.5f, 8 + i * 5), Vector3.One, new Material(new Color(0.6f, 0.57f, 0.54f)));
        }

        // Red at x = 3 and blue at x = -3 give away a mirrored picture, as they would change
        // sides. Being unlit, they are not tinted by the sun or the ambient light.
        Shape("Right", PrimitiveType.Box, new Vector3(3, 1.2f, 6), new Vector3(1, 1, 1), new Material(new Color(1, 0, 0)) { Lit = false });
        Shape("Left", PrimitiveType.Box, new Vector3(-3, 1.2f, 6), new Vector3(1, 1, 1), new Material(new Color(0, 0, 1)) { Lit = false });

        // This position lasts only until Circler's first Update, which puts the ball on its circle
        // around (0, 0.5, 4).
        var rider = Shape("Rider", PrimitiveType.Sphere, new Vector3(0, 0.5f, 3), new Vector3(0.6f), new Material(new Color(1f, 0.5f, 0.1f)));
        var trail = rider.AddComponent<TrailRenderer>();
        // The trail keeps 2 s of path. Circler turns 3 radians a second, so that is 6 of the 6.28
        // radians in a circle: nearly a closed ring, fading to transparent at its old end.
        trail.Time = 2f;
        trail.StartWidth = 0.4f;
        trail.StartColor = new Color(1f, 1f, 0.2f);
        trail.EndColor = new Color(1f, 1f, 0.2f, 0f);
        rider.AddComponent<Circler>();

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(1.5f, 0.2f, 5);
        sparks.Transform.Rotation = Mathx.Euler(-90, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(1f, 0.9f, 0.3f);
        ps.StartSize = 0.25f;
        ps.StartSpeed = 3f;
        // 80 particles a second, each living 1.5 s, build up towards 80 x 1.5 = 120 alive; a run
        // shorter than 1.5 s shows fewer.
        ps.RateOverTime = 80f;
        ps.StartLifetime = 1.5f;
        ps.GravityModifier = 0.3f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Play();

        // A second camera draws into a texture that a screen in the scene shows (upright, not mirrored).
        var monitorView = new RenderTexture(128, 128);
        var eye = new SceneObject("Monitor camera");
        eye.Transform.Position = new Vector3(3, 1.2f, 2);
        // Stands at x = 3, y = 1.2 with no rotation, so it looks along +Z straight at the red box.
        // The box's near face is 3.5 units away, where a 40 degree view is about 2.5 units high,
        // so the box fills some two fifths of the monitor.
        var eyeCam = eye.AddComponent<Camera>();
        eyeCam.TargetTexture = monitorView;
        eyeCam.ClearFlags = CameraClearFlags.SolidColor;
        eyeCam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        eyeCam.Depth = -1;
        eyeCam.FieldOfView = 40f;
        Shape("Monitor", PrimitiveType.Quad, new Vector3(-1.6f, 2.4f, 4.5f), new Vector3(1.2f, 1.2f, 1), new Material { MainTexture = monitorView, Lit = false });

        // A mesh file and a missing one: the file draws in its material, the missing one as a magenta stand-in.
        var pyramid = Shape("Pyramid", PrimitiveType.None, new Vector3(-1.2f, 0f, 9f), new Vector3(1.5f), new Material(new Color(0.95f, 0.75f, 0.2f)));
        // The name has no extension and is relative to the content folder, where Main wrote
        // Pyramid.obj. With PrimitiveType.None, the mesh assigned here is what gives the object
        // its shape.
        pyramid.GetComponent<MeshFilter>()!.Mesh = Resources.Load<Mesh>("Meshes/Pyramid");
        var wedge = Shape("Wedge", PrimitiveType.None, new Vector3(-0.2f, 0f, 11f), new Vector3(2.5f, 2.5f, 2.5f), new Material(new Color(0.55f, 0.25f, 0.95f)));
        wedge.GetComponent<MeshFilter>()!.Mesh = Resources.Load<Mesh>("Meshes/Wedge");
        var missing = Shape("Missing", PrimitiveType.None, new Vector3(1.2f, 0.5f, 9f), Vector3.One, new Material(Color.White));
        // Main writes no file of this name, so this load takes the path for absent meshes on
        // purpose.
        missing.GetComponent<MeshFilter>()!.Mesh = Resources.Load<Mesh>("Meshes/Missing");

        // A checker texture tiled 4 x 2 and scrolled, and a see-through box in front of the blue marker.
        var checker = new Color[8 * 8];
        for (var i = 0; i < checker.Length; i++)
        {
            // Integer division splits columns and rows into halves of 4 texels, and an even sum is
            // white. Texel 0 gives 0 + 0, white; texel 4 gives 1 + 0, dark; texel 36 (column 4,
            // row 4) gives 1 + 1 = 2, white again.
            checker[i] = ((i % 8) / 4 + (i / 8) / 4) % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.1f);
        }

        // Each tile holds 2 x 2 cells, so 4 x 2 tiles make 8 x 4 cells, each 0.25 units square on
        // this 2 x 1 quad. An offset of 0.25 tile is half a cell, so the scroll shows as cut cells
        // at the sides.
        Shape("Checker", PrimitiveType.Quad, new Vector3(3.2f, 2.6f, 8f), new Vector3(2f, 1f, 1f),
            new Material { MainTexture = new Texture2D(8, 8, checker) { Filter = FilterMode.Point }, MainTextureScale = new Vector2(4, 2), MainTextureOffset = new Vector2(0.25f, 0), Lit = false });
        // Half-opaque white over pure blue blends to about (0.5, 0.5, 1), so pale blue shows that
        // the box behind was drawn first and not hidden.
        Shape("Glass", PrimitiveType.Box, new Vector3(-3, 1.2f, 4.5f), new Vector3(1.2f, 1.2f, 0.2f), new Material(new Color(1f, 1f, 1f, 0.5f)) { Transparent = true, Lit = false });

        // A pink picture uploaded without its smaller copies, drawn smaller than it is, as an interface picture may be.
        var pink = new Color[64 * 64];
        // OpenGL samples black from a texture lacking the smaller levels its filter asks for, so
        // plain pink shows that the filter suits a texture without them.
        Array.Fill(pink, new Color(1f, 0.41f, 0.71f));
        Shape("Unmipped", PrimitiveType.Quad, new Vector3(3.2f, 1.0f, 4.5f), new Vector3(0.8f, 0.8f, 1f),
            new Material { MainTexture = new Texture2D(64, 64, pink) { Mipmaps = false }, Lit = false });

        // A picture from an asset bundle, decoded on the loading thread and uploaded here: cyan above, lime below.
        Shape("Bundled", PrimitiveType.Quad, new Vector3(0.9f, 2.5f, 5f), new Vector3(1f, 1f, 1f), LoadBundledMaterial());

        // A video player drawing the frame its clip file carries into a render texture that a quad shows: yellow above teal.
        var videoTarget = new RenderTexture(64, 64, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear, 1);
        Shape("Video", PrimitiveType.Quad, new Vector3(-3.0f, 3.7f, 8f), new Vector3(1.1f, 1.1f, 1f), new Material { MainTexture = videoTarget, Lit = false });
        var player = new SceneObject("Video player").AddComponent<VideoPlayer>();
        // Playback is started by hand below, once the clip's address and the target texture are
        // set.
        player.PlayOnAwake = false;
        player.Source = VideoSource.Url;
        player.Url = WriteClip();
        player.RenderTarget = videoTarget;
        player.IsLooping = true;
        player.Play();

        // An overlay camera in the top-right corner with its own clear colour.
        var top = new SceneObject("Overlay camera");
        top.Transform.Position = new Vector3(0, 20, 6);
        top.Transform.Rotation = Mathx.Euler(90, 0, 0);
        var topCam = top.AddComponent<Camera>();
        // The view ends at 0.72 + 0.24 = 0.96 of the width, which leaves a margin of 0.04, the
        // same as its vertical offset.
        topCam.ViewportRect = new Rect(0.72f, 0.04f, 0.24f, 0.3f);
        topCam.ClearFlags = CameraClearFlags.Depth;
        topCam.BackgroundColor = new Color(0.1f, 0.1f, 0.16f);
        topCam.Depth = 1;
        // Comes down to layer 0 alone; objects on other layers are left out of this view.
        topCam.CullingMask = LayerMask.Of(0) & ~LayerMask.Of(3);

        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(0, 2.2f, 6);
        var text = label.AddComponent<TextMesh>();
        text.Text = "x2";
        text.CharacterSize = 0.6f;

        // White text on a white board, readable only by its dark outline (top left, above everything else).
        Shape("Board", PrimitiveType.Quad, new Vector3(-2.6f, 5.4f, 8f), new Vector3(3.6f, 1.4f, 1f), new Material(Color.White) { Lit = false });
        var outlined = new SceneObject("Outlined label");
        // 0.1 nearer to the camera than the board at z = 8, so the text neither sinks into the
        // board nor flickers against it.
        outlined.Transform.Position = new Vector3(-2.6f, 5.4f, 7.9f);
        var percent = outlined.AddComponent<TextMesh>();
        percent.Text = "100%";
        percent.CharacterSize = 0.6f;
        percent.OutlineColor = new Color(0.1f, 0.1f, 0.15f);
        percent.OutlineWidth = 0.06f;
    }

    /// <summary>
    /// Builds a one-frame clip: a 16 x 16 teal picture with its top 8 rows painted yellow, saved as
    /// PNG and embedded as base64 in a JSON file that gives it 5 s. Needs a running host for the
    /// cache path. The names are fixed, so a later call overwrites the files.
    /// </summary>
    private static string WriteClip()
    {
        var png = Path.Combine(EngineApp.TemporaryCachePath, "probe-frame.png");
        var image = Raylib_cs.Raylib.GenImageColor(16, 16, new Raylib_cs.Color(0, 128, 128, 255));
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 0, 16, 8, new Raylib_cs.Color(255, 255, 0, 255));
        Raylib_cs.Raylib.ExportImage(image, png);
        // raylib's image memory is outside the garbage collector and has to be released by hand,
        // after the export has read it.
        Raylib_cs.Raylib.UnloadImage(image);
        var clip = Path.Combine(EngineApp.TemporaryCachePath, "probe-clip.video.json");
        File.WriteAllText(clip, $$"""{"frames":["data:image/png;base64,{{Convert.ToBase64String(File.ReadAllBytes(png))}}"],"duration":5}""");
        return clip;
    }

    /// <summary>
    /// Takes a picture through the whole bundle path: it writes a PNG and a material that names it,
    /// packs both, loads the bundle back and returns the material. If the bundle or the material
    /// does not come, the placeholder is returned and the scene still builds.
    /// </summary>
    private static Material LoadBundledMaterial()
    {
        var folder = Path.Combine(EngineApp.TemporaryCachePath, "probe-bundle");
        Directory.CreateDirectory(Path.Combine(folder, "Probe"));
        var image = Raylib_cs.Raylib.GenImageColor(8, 8, new Raylib_cs.Color(0, 255, 255, 255));
        // Image rows count from the top, so starting at row 4 paints the lower half lime and
        // leaves the upper half cyan; an upside-down upload would swap them.
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 4, 8, 4, new Raylib_cs.Color(128, 255, 0, 255));
        Raylib_cs.Raylib.ExportImage(image, Path.Combine(folder, "Probe", "halves.png"));
        Raylib_cs.Raylib.UnloadImage(image);
        // The texture is referred to by its path inside the packed folder without extension, the
        // same form LoadAsset takes below.
        File.WriteAllText(Path.Combine(folder, "Probe", "Halves.asset.json"), """{"fields":{"Name":"Halves","Lit":false,"MainTexture":{"asset":"Probe/halves"}}}""");
        var file = Path.Combine(EngineApp.TemporaryCachePath, "probe.bundle");
        AssetBundleBuilder.Pack(folder, file, "probe");
        var load = AssetBundle.LoadFromFileAsync(file);
        // Blocks this frame for up to 10 s, as the material is needed before Build can go on.
        load.WaitForCompletion(TimeSpan.FromSeconds(10));
        var material = load.AssetBundle?.LoadAsset<Material>("Probe/Halves");
        if (material?.MainTexture is Texture2D texture)
        {
            // Graphics calls belong to the thread that owns the window's context, so the upload is
            // done here and not by the loader.
            texture.Upload();
            Console.WriteLine($"bundled texture uploaded: {texture.IsUploaded}");
        }

        return material ?? Material.Placeholder;
    }

    /// <summary>
    /// Gives the object both a filter and a renderer, whatever the type; callers that set a mesh
    /// afterwards rely on the filter being there.
    /// </summary>
    private static SceneObject Shape(string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().Primitive = type;
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }
}

/// <summary>
/// Opens a small window whose frames take 60 ms each, as a slow frame does, and counts the pointer presses the engine
/// sees until <c>expected</c> have come or 8 s have passed: "presses: N". Usage: Loom.RenderProbe --clicks [EXPECTED]
/// </summary>
public static class ClickProbe
{
    public const string Title = "Loom click probe";

    /// <summary>
    /// Gives 0 however many presses came, so a caller has to read the printed counts. With expected
    /// at 0 or less, the run ends after its first frame.
    /// </summary>
    public static int Run(int expected)
    {
        var data = Path.Combine(Path.GetTempPath(), "loom-clicks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var presses = 0;
        var releases = 0;
        try
        {
            var host = new WindowHost(new HostOptions { ContentPath = data, PersistentDataPath = data, RunStartHooks = false },
                new WindowOptions { Width = 320, Height = 240, Title = Title, Msaa = false });
            // Starts before the loop does, so time spent inside Run before the first frame counts
            // towards the 8 s.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            host.FrameEnded += () =>
            {
                // The flag is a yes or no for the frame, so a frame adds at most one press and one
                // release, and a click that begins and ends within one slow frame can still count
                // as both.
                presses += Input.PointerPressed ? 1 : 0;
                releases += Input.PointerReleased ? 1 : 0;
                // Waiting for the releases too keeps the run from ending between the last press
                // and its release. The time limit stands alone, as && binds tighter than ||.
                if (presses >= expected && releases >= expected || clock.Elapsed.TotalSeconds > 8)
                {
                    EngineApp.Quit();
                }

                Thread.Sleep(60);
            };
            Console.WriteLine("ready");
            host.Run();
        }
        finally
        {
            Directory.Delete(data, true);
        }

        Console.WriteLine($"presses: {presses}, releases: {releases}");
        return 0;
    }
}

/// <summary>Moves its object on a circle so the trail has a path.</summary>
public sealed class Circler : Component
{
    /// <summary>
    /// In radians, growing without wrapping; sine and cosine repeat by themselves.
    /// </summary>
    private float _angle;

    protected override void Update()
    {
        // Scaling by the frame's time makes the speed 3 radians a second at any frame rate, about
        // 2.1 s for a full turn.
        _angle += Time.DeltaTime * 3f;
        Transform.Position = new Vector3(MathF.Sin(_angle) * 1.5f, 0.5f, 4 + MathF.Cos(_angle) * 1.5f);
    }
}

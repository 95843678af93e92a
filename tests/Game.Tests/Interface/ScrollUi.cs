using System.Numerics;
using System.Text.Json.Nodes;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>
/// A headless game with a 720 x 1280 window, an event system and an overlay canvas at one
/// canvas unit per pixel, so window pixels and canvas units differ only in the direction of Y. Frames are 1/60 s.
/// Pointer helpers take window pixels from the top-left.
/// </summary>
public sealed class ScrollUi : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;
    public const float Dt = TestHost.FrameTime;

    private readonly Canvas? _canvas;

    /// <summary>
    /// An empty interface, or with <paramref name="shippedScene"/> the game's own scene of that name loaded instead (and the
    /// framework started, for the settings its buttons read). With <paramref name="clickSounds"/> the interface has the
    /// panel tests' sound controller, whose "button" starts stay counted (<see cref="PanelFixture.Starts"/>).
    /// </summary>
    public ScrollUi(string? shippedScene = null, bool clickSounds = false)
    {
        Screen.SetHeadlessSize(Width, Height);
        if (shippedScene is not null)
        {
            var file = Path.Combine(AppContext.BaseDirectory, "content", SceneManager.SceneFolder, shippedScene + SceneManager.SceneExtension);
            Game = new GameHost(firstScene: shippedScene, beforeStart: g => g.WriteScene(shippedScene, WithoutAppObjects(File.ReadAllText(file))));
            return;
        }

        Game = clickSounds
            ? new GameHost(sounds: true, firstScene: "Sounds", beforeStart: g => g.WriteScene("Sounds", PanelFixture.Scene))
            : new GameHost(startCore: false);
        UiParts.EventSystem();
        _canvas = UiParts.Canvas("Canvas");
    }

    /// <summary>The pointer helpers over a game made elsewhere (its scenes bring their own event system and canvases).</summary>
    public ScrollUi(GameHost game)
    {
        Screen.SetHeadlessSize(Width, Height);
        Game = game;
    }

    /// <summary>The scene without the app's own objects (its framework starter): this host starts the framework itself.</summary>
    internal static string WithoutAppObjects(string sceneJson)
    {
        var scene = JsonNode.Parse(sceneJson)!;
        var objects = scene["objects"]!.AsArray();
        foreach (var obj in objects.ToList())
        {
            if (obj!["components"]?.AsArray().Any(c => c!["type"]!.GetValue<string>().StartsWith("App.", StringComparison.Ordinal)) == true)
            {
                objects.Remove(obj);
            }
        }

        return scene.ToJsonString();
    }

    public GameHost Game { get; }
    public Canvas Canvas => _canvas ?? throw new InvalidOperationException("this interface comes from a scene");
    public RectTransform Root => Canvas.RectTransform;
    public ScriptedInput Input => Game.Host.ScriptedInput;

    /// <summary>A child of <paramref name="parent"/> anchored at its centre.</summary>
    public static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new() =>
        UiParts.Add<T>(parent, name, position, size);

    public Button Button(string name, Vector2 position, Vector2 size, Transform? parent = null) =>
        UiParts.Button(parent ?? Root, name, position, size);

    /// <summary>The window pixel (top-left origin) at the centre of a rect transform.</summary>
    public static Vector2 ScreenOf(RectTransform rt) => ScriptedPointer.ScreenOf(rt);

    public ScriptedPointer Pointer => Game.Pointer;

    public void Frame(int count = 1) => Game.Frames(count, Dt);

    public void Press(Vector2 at) => Pointer.Press(at);

    public void MoveTo(Vector2 to, int steps = 1) => Pointer.MoveTo(to, steps);

    public void Release() => Pointer.Release();

    public void Click(Vector2 at) => Pointer.Click(at);

    /// <summary>
    /// Presses at <paramref name="from"/>, starts a drag just past the threshold, then moves the pointer by
    /// <paramref name="delta"/> (window pixels) so that the release comes <paramref name="seconds"/> after the first
    /// drag event. The content under a 1:1 canvas moves by exactly <paramref name="delta"/> (Y flipped).
    /// </summary>
    public void Swipe(Vector2 from, Vector2 delta, float seconds) => Pointer.Swipe(from, delta, seconds, Dt);

    public void Dispose()
    {
        Game.Dispose();
        Screen.SetHeadlessSize(Width, Height);
    }
}

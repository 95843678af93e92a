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
    public const float Dt = 1f / 60f;

    // Past the event system's drag threshold, so the drag has begun before the measured part of a swipe.
    private const float Lead = 12f;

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
        _ = new SceneObject("Event System", typeof(EventSystem), typeof(StandaloneInputModule));
        _canvas = new SceneObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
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
    public static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : obj.AddComponent<T>();
    }

    public Button Button(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var image = Add<Image>(parent ?? Root, name, position, size);
        var button = image.SceneObject.AddComponent<Button>();
        var colors = button.colors;
        colors.fadeDuration = 0f;
        button.colors = colors;
        return button;
    }

    /// <summary>The window pixel (top-left origin) at the centre of a rect transform.</summary>
    public static Vector2 ScreenOf(RectTransform rt)
    {
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, Screen.Height - c.Y);
    }

    public void Frame(int count = 1) => Game.Frames(count, Dt);

    public void Press(Vector2 at)
    {
        Input.Press(at);
        Frame();
    }

    public void MoveTo(Vector2 to, int steps = 1)
    {
        var from = Input.PointerPosition;
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
    }

    public void Release()
    {
        Input.Release();
        Frame();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, starts a drag just past the threshold, then moves the pointer by
    /// <paramref name="delta"/> (window pixels) so that the release comes <paramref name="seconds"/> after the first
    /// drag event. The content under a 1:1 canvas moves by exactly <paramref name="delta"/> (Y flipped).
    /// </summary>
    public void Swipe(Vector2 from, Vector2 delta, float seconds)
    {
        var lead = Vector2.Normalize(delta) * Lead;
        Press(from);
        MoveTo(from + lead);
        var frames = Math.Max(1, (int)MathF.Round(seconds / Dt));
        MoveTo(from + lead + delta, frames - 1 > 0 ? frames - 1 : 1);
        Release();
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; false when it never did.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    public void Dispose()
    {
        Game.Dispose();
        Screen.SetHeadlessSize(Width, Height);
    }
}

using System.Numerics;
using GameCore.Sounds;
using GameCore.UI;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>
/// A game with a sound controller (looping sources "show" and "button", so every start stays counted) and a canvas. Panels are built under an inactive holder
/// so their fields are set before their creation step runs, as a scene file would have them; <see cref="Go"/> activates
/// the holder and runs the frame in which the panels start.
/// </summary>
public sealed class PanelFixture : IDisposable
{
    internal const string Scene = """
        {"objects":[{"name":"Sounds","components":[{"type":"GameCore.Sounds.SoundsController"}],
          "children":[
            {"name":"show","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/win"},"loop":true,"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSource","fields":{"coolDown":0}}],
              "children":[{"name":"s0","components":[{"type":"Loom.AudioSource","fields":{"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem"}]}]},
            {"name":"button","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/win"},"loop":true,"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSource","fields":{"coolDown":0}}],
              "children":[{"name":"b0","components":[{"type":"Loom.AudioSource","fields":{"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem"}]}]}
          ]}]}
        """;

    public const float Dt = 1f / 60f;

    public PanelFixture()
    {
        Game = new GameHost(sounds: true, firstScene: "Panels", beforeStart: g => g.WriteScene("Panels", Scene));
        Holder = new SceneObject("Holder");
        Holder.SetActive(false);
        var canvasObject = new SceneObject("Canvas", typeof(Canvas));
        canvasObject.Transform.SetParent(Holder.Transform, false);
        Canvas = canvasObject.GetComponent<Canvas>()!;
    }

    public GameHost Game { get; }
    public SceneObject Holder { get; }
    public Canvas Canvas { get; }
    public GameController Controller => Game.Controller;

    /// <summary>Every notification of the watched panels, as "panel:Event" (OnWillHideIsInInitParam adds its argument).</summary>
    public List<string> Heard { get; } = new();

    public static int Starts(string sound) => SceneObject.Find(sound)!.GetComponent<SoundSource>()!.Released.Count;

    public void Dispose() => Game.Dispose();

    /// <summary>A panel on a rect transform under <paramref name="parent"/> (the canvas by default), watched.</summary>
    public T Panel<T>(string name, Action<T>? set = null, Transform? parent = null) where T : UiAnimation, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().SetParent(parent ?? Canvas.Transform, false);
        var panel = obj.AddComponent<T>();
        set?.Invoke(panel);
        Watch(panel);
        return panel;
    }

    public UiAnimation Panel(string name, Action<UiAnimation>? set = null, Transform? parent = null) => Panel<UiAnimation>(name, set, parent);

    public static Button Button(string name, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().SetParent(parent, false);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    public void Watch(UiAnimation panel)
    {
        var n = panel.Name;
        panel.OnShow.AddListener(() => Heard.Add(n + ":Show"));
        panel.OnShowEnd.AddListener(() => Heard.Add(n + ":ShowEnd"));
        panel.OnWillHideIsInInitParam.AddListener(init => Heard.Add(n + ":WillHideInit=" + init));
        panel.OnWillHide.AddListener(() => Heard.Add(n + ":WillHide"));
        panel.OnHide.AddListener(() => Heard.Add(n + ":Hide"));
        panel.OnHideEnd.AddListener(() => Heard.Add(n + ":HideEnd"));
    }

    /// <summary>Activates what was built and runs the frame in which it starts.</summary>
    public void Go()
    {
        Holder.SetActive(true);
        Game.Frames(1);
    }

    public void State(GameState state, float? multiplier = null) =>
        Controller.SetGameState(state, multiplier is { } m ? [new UiAnimationStateChangeSettings(m)] : []);

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds) => Game.Frames((int)MathF.Round(seconds / Dt));

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Loom;
using Loom.UI;

namespace SoundCheck;

/// <summary>
/// Works the game inside the window through a scripted pointer, as a player would, and reports each moment whose sound
/// the check looks for as a line "sound-check: KIND FROM [UNTIL]" in wall-clock seconds.
/// </summary>
public sealed class Driver : Component
{
    public static bool Requested;

    private readonly ScriptedInput _pointer = new();

    [RunOnLoad(RunOnLoadTime.AfterFirstScene)]
    public static void Add()
    {
        if (Requested)
        {
            new SceneObject("Sound Check Driver").AddComponent<Driver>();
        }
    }

    protected override void Awake()
    {
        MakePersistent(SceneObject);
        typeof(Input).GetProperty("Source", BindingFlags.Public | BindingFlags.Static)!.SetValue(null, _pointer);
    }

    protected override void Start() => StartRoutine(Round());

    private IEnumerator Round()
    {
        yield return Until(() => SceneManager.ActiveScene.Name == "MainMenu" && Find("Settings Tab") is not null, 60);
        // The pages slide in and the first page's own sounds play; then the menu is still, with its music.
        yield return Wait(3f);
        Report("music", SoundBench.Now - 2, SoundBench.Now);
        yield return Click("Settings Tab");
        yield return Wait(1.5f);

        // The music switch: off silences everything, its own click too; on brings the click and the music back.
        var off = 0.0;
        yield return Click("Sound Row/Switch", "switch-off", t => off = t);
        yield return Wait(1.5f);
        Report("silent", off + 0.3, SoundBench.Now);
        yield return Click("Sound Row/Switch");
        yield return Wait(2f);
        Report("music", SoundBench.Now - 1.5, SoundBench.Now);
        yield return Click("Worlds Tab");
        yield return Until(() => Find("Play") is not null, 10);
        yield return Wait(0.5f);
        yield return Click("Play");

        // The level: launched at full power, it runs to its end; the progress bar then sounds the finish or the failure. A run
        // that does not reach the finish is tried again, a few times.
        var at = 0.0;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            yield return Until(() => SceneManager.ActiveScene.Name != "MainMenu" && Launcher.Ready, 60);
            yield return Wait(2.5f);
            yield return Launcher.Launch(_pointer);
            yield return Until(() => GameController.Instance?.CurrentGameState == GameState.GAME_OVER, 60);
            Report("over", SoundBench.Now);
            var heard = string.Empty;
            yield return Until(() => (heard = Launcher.Playing("win", "lose")) != string.Empty, 6);
            at = SoundBench.Now;
            Report(heard == "win" ? "finish" : "fail", at);
            if (heard == "win")
            {
                break;
            }

            yield return Wait(2f);
            Levels.LevelBase.instance?.Restart();
        }

        // Once the jingle is over and the engine has faded, only the level's music is left.
        yield return Wait(4.5f);
        Report("quiet-music", at + 2.5, SoundBench.Now);
        Quit("done");
    }

    private static WaitForSecondsRealtime Wait(float seconds) => new(seconds);

    /// <summary>Presses and releases the pointer on a button; the release is reported as a click (or under another kind).</summary>
    private IEnumerator Click(string path, string kind = "click", Action<double>? released = null)
    {
        if (Find(path) is not { } target)
        {
            var shown = string.Join(", ", FindAll<Selectable>().Where(b => b.SceneObject.ActiveInHierarchy).Select(b => b.SceneObject.Name));
            Quit($"no button \"{path}\" on screen (there are: {shown})");
            yield break;
        }

        _pointer.Press(target);
        for (var i = 0; i < 5; i++)
        {
            yield return null;
        }

        var now = SoundBench.Now;
        Report(kind, now);
        released?.Invoke(now);
        _pointer.Release();
        yield return null;
    }

    private IEnumerator Until(Func<bool> condition, float seconds, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var limit = Time.RealtimeSinceStartup + seconds;
        while (!condition())
        {
            if (Time.RealtimeSinceStartup > limit)
            {
                Quit($"gave up waiting for {what}");
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>The pointer position of the middle of the active button of that name ("Parent/Name" when it is not unique), or null.</summary>
    private static Vector2? Find(string path)
    {
        var names = path.Split('/');
        foreach (var button in FindAll<Selectable>())
        {
            if (button.SceneObject.Name != names[^1] || !button.SceneObject.ActiveInHierarchy || button.Transform is not RectTransform rect ||
                (names.Length > 1 && button.Transform.Parent?.SceneObject.Name != names[0]))
            {
                continue;
            }

            var corners = new Vector3[4];
            rect.GetWorldCorners(corners);
            var middle = (corners[0] + corners[2]) * 0.5f;
            // Overlay canvases count up from the bottom; the pointer counts down from the top.
            return new Vector2(middle.X, Screen.Height - middle.Y);
        }

        return null;
    }

    private static void Report(string kind, double from, double? until = null)
    {
        var text = until is { } u
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1} {2:F3} {3:F3}", Program.Marker, kind, from, u)
            : string.Format(CultureInfo.InvariantCulture, "{0} {1} {2:F3}", Program.Marker, kind, from);
        Console.WriteLine(text);
        Console.Out.Flush();
    }

    private static void Quit(string why)
    {
        Console.WriteLine($"{Program.Marker.TrimEnd(':')} ends: {why}");
        EngineApp.Quit();
    }
}

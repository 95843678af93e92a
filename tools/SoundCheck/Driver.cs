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
        yield return Until(() => SceneManager.ActiveScene.Name == "MainMenu" && Find("Next") is not null, 60);
        // The pages slide in and the first page's own sounds play; then the menu is still.
        yield return new WaitForSecondsRealtime(3f);
        foreach (var button in new[] { "Next", "Previous" })
        {
            yield return Click(button);
            yield return new WaitForSecondsRealtime(1.5f);
        }

        Quit("done");
    }

    private IEnumerator Click(string name)
    {
        if (Find(name) is not { } target)
        {
            Quit($"no button \"{name}\" on screen");
            yield break;
        }

        _pointer.Press(target);
        for (var i = 0; i < 5; i++)
        {
            yield return null;
        }

        Report("click", SoundBench.Now);
        _pointer.Release();
        yield return null;
    }

    private IEnumerator Until(Func<bool> condition, float seconds)
    {
        var limit = Time.RealtimeSinceStartup + seconds;
        while (!condition())
        {
            if (Time.RealtimeSinceStartup > limit)
            {
                Quit("gave up waiting");
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>The pointer position of the middle of the active button of that name, or null.</summary>
    private static Vector2? Find(string name)
    {
        foreach (var button in FindAll<Selectable>())
        {
            if (button.SceneObject.Name != name || !button.SceneObject.ActiveInHierarchy || button.Transform is not RectTransform rect)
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

using System.Globalization;
using System.Numerics;
using Loom;

namespace Loom.Tests.Animation;

/// <summary>
/// A headless host whose scratch content folder the test fills with clips and controllers, and an object with an
/// animator on it. Frames may be long (up to 10 s), so a step can pass a whole clip.
/// </summary>
internal sealed class AnimationRig : IDisposable
{
    public AnimationRig()
    {
        Host = new TestHost();
        Time.MaximumDeltaTime = 10f;
    }

    public TestHost Host { get; }

    /// <summary>Writes content/Animations/NAME.anim.json.</summary>
    public void Clip(string name, string json) => Host.WriteContent($"Animations/{name}{AnimationClip.Extension}", json);

    /// <summary>Writes content/Animations/NAME.controller.json.</summary>
    public void Controller(string name, string json) => Host.WriteContent($"Animations/{name}{AnimatorController.Extension}", json);

    /// <summary>A new object with an animator running the controller content/Animations/NAME.</summary>
    public Animator Animator(string controller, string objectName = "Rig")
    {
        var obj = new SceneObject(objectName);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>("Animations/" + controller);
        return animator;
    }

    public void Frames(int count, float dt) => Host.Frames(count, dt);

    public void Dispose() => Host.Dispose();
}

/// <summary>JSON pieces of clip files.</summary>
internal static class ClipJson
{
    /// <summary>A clip of the given curves and events (already JSON objects).</summary>
    public static string Of(float length, bool loop, string[] curves, params string[] events) =>
        $$"""{"length": {{N(length)}}, "loop": {{(loop ? "true" : "false")}}, "curves": [{{string.Join(", ", curves)}}], "events": [{{string.Join(", ", events)}}]}""";

    /// <summary>A clip holding the root's local x at one value.</summary>
    public static string Holding(float x, float length = 1f, bool loop = false) => Of(length, loop, [Constant("localPosition.x", x, length)]);

    public static string Constant(string property, float value, float length = 1f, string path = "", string type = "Loom.Transform") =>
        Curve(property, $"[[0, {N(value)}], [{N(length)}, {N(value)}]]", path, type);

    /// <summary>A straight line from (0, <paramref name="from"/>) to (<paramref name="length"/>, <paramref name="to"/>).</summary>
    public static string Linear(string property, float from, float to, float length = 1f, string path = "", string type = "Loom.Transform")
    {
        var slope = N((to - from) / length);
        return Curve(property, $"[[0, {N(from)}, {slope}, {slope}], [{N(length)}, {N(to)}, {slope}, {slope}]]", path, type);
    }

    public static string Curve(string property, string keys, string path = "", string type = "Loom.Transform") =>
        $$"""{"path": "{{path}}", "type": "{{type}}", "property": "{{property}}", "keys": {{keys}}}""";

    public static string Event(float time, string function, string? argument = null) =>
        $$"""{"time": {{N(time)}}, "function": "{{function}}"{{(argument is null ? "" : ", " + argument)}}}""";

    public static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Receives clip events and journals them as "Events.Method:argument".</summary>
public sealed class EventProbe : Component
{
    public int Pings;

    public void Ping() => Pings++;

    public void Named(string text) => Journal.Add("Events.Named:" + text);

    public void Amount(float value) => Journal.Add("Events.Amount:" + value.ToString(CultureInfo.InvariantCulture));

    public void Count(int value) => Journal.Add("Events.Count:" + value);

    // Both overloads exist: the authored argument picks one.
    public void Either() => Journal.Add("Events.Either");

    public void Either(string text) => Journal.Add("Events.Either:" + text);

    private void Hidden() => Journal.Add("Events.Hidden");

    /// <summary>Set by the test: what an event "Act" does to the animator (play another state, disable it).</summary>
    [NonSerializedField] public Action? OnAct;

    public void Act() => OnAct?.Invoke();
}

/// <summary>A second receiver on the same object, and one on a child that must not be reached.</summary>
public sealed class OtherProbe : Component
{
    public void Ping() => Journal.Add($"Other.Ping:{Name}");
}

/// <summary>The shapes an interface component has: a colour, an alpha, a 2D position, a fill, a flag and a count.</summary>
public sealed class PanelProbe : Component
{
    public Color Color { get; set; } = Color.White;
    public float Alpha { get; set; } = 1f;
    public Vector2 AnchoredPosition { get; set; }
    public float fillAmount = 1f;
    public bool Interactable { get; set; } = true;
    public int Count { get; set; }
    public float ReadOnly => 3f;
}

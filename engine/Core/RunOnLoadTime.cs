namespace Loom;

public enum RunOnLoadTime
{
    /// <summary>Before the first scene is loaded.</summary>
    BeforeFirstScene,
    /// <summary>Right after the first scene has loaded and its creation callbacks ran.</summary>
    AfterFirstScene,
}

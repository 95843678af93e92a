using GameCore.UI;
using Loom;

namespace App.Tests;

/// <summary>
/// One of the game's own scenes run headless from the repository's content, with the framework and the game's start
/// hooks, as the app runs it; the errors it logs are collected. Frames are 1/60 s.
/// </summary>
public sealed class ShippedScene : TestHost
{
    public const float Dt = FrameTime;

    private readonly bool _sized;

    /// <param name="size">The window's size in pixels; the headless default without it.</param>
    /// <param name="content">Another content folder to run from (a copy of the repository's); the repository's without it.</param>
    public ShippedScene(string scene, (int Width, int Height)? size = null, string? content = null)
        : base(firstScene: scene, contentPath: content ?? RepositoryContent(scene), scratchFolder: "app-tests", runStartHooks: true,
            hookAssemblies: [typeof(GameController).Assembly, typeof(Core).Assembly], prepare: _ => Prepare(size))
    {
        _sized = size is not null;
    }

    protected override void ShutDown()
    {
        PrivacyPopup.AutoAcknowledge = false;
        base.ShutDown();
        if (Core.IsInitialized || Core.IsInitializing)
        {
            Core.Deinitialize();
        }

        // A quit ends the process, and with it the configuration the start hook read (even for a framework that
        // never finished starting): the next scene must read its own content's.
        Core.ResetState();
    }

    protected override void AfterQuit()
    {
        GameController.ResetForTests();
        Time.TimeScale = 1f;
        if (_sized)
        {
            Screen.SetHeadlessSize(720, 1280);
        }
    }

    private static void Prepare((int Width, int Height)? size)
    {
        if (size is { } s)
        {
            Screen.SetHeadlessSize(s.Width, s.Height);
        }

        // scene types are found in loaded assemblies
        _ = typeof(StateSwitcher).Assembly;

        // The framework these scenes start asks for privacy consent; the player of a showcase accepts it at once.
        PrivacyPopup.AutoAcknowledge = true;
    }

    private static string RepositoryContent(string scene)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "Scenes", scene + ".scene.json")))
            {
                return content;
            }
        }

        throw new DirectoryNotFoundException("the repository's content folder");
    }
}

using System.Numerics;
using GameCore.Utils.UserData;
using GamePlay.Cars;
using GamePlay.Levels;
using GamePlay.SlingShot;
using GamePlay.Statistics;
using Levels;
using Loom;

namespace Game.Tests.Gameplay;

/// <summary>
/// A headless game over the shipped gameplay content that plays a level as a player would: the scripted pointer
/// touches the car, drags it back and lets go; the physics runs at its 0.02 s step.
/// </summary>
public sealed class LevelPlayer : IDisposable
{
    private static readonly string[] ContentFolders = ["Scenes", "Vehicles", "Templates", "Configs", "Materials", "Sounds", "UI", "Animations"];

    /// <param name="localized">Also runs the localization service over the shipped languages, for the level's texts.</param>
    public LevelPlayer(string? rootPath = null, bool localized = false)
    {
        LevelStatistics.ResetForTests();
        GamePlay.GameplayState.ResetForTests();
        Game = new GameHost(rootPath, beforeStart: g =>
        {
            CopyShippedContent(g.ContentPath);
            if (localized)
            {
                Directory.CreateDirectory(Path.Combine(g.ContentPath, "Core"));
                File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Core", "config.json"), Path.Combine(g.ContentPath, "Core", "config.json"), overwrite: true);
                Kestrane.Initialization.CoreInitializer.ServiceTypesProvider = () =>
                    [typeof(Kestrane.Engine.IComponentHostService), typeof(Kestrane.Data.IDataService), typeof(Kestrane.Localization.ILocalizationService)];
            }
        });
        Time.FixedDeltaTime = 0.02f;
        Screen.SetHeadlessSize(720, 1280);
    }

    public GameHost Game { get; }

    public ScriptedInput Pointer => Game.Host.ScriptedInput;

    public GameController Controller => Game.Controller;

    public PlayerCar Car => PlayerCarLoader.Instance?.PlayerCar ?? throw new InvalidOperationException("no car in the level");

    public SlingShotController Sling => SlingShotController.Instance ?? throw new InvalidOperationException("no slingshot");

    public Camera Camera => CarInputManager.Instance?.cam ?? throw new InvalidOperationException("no input camera");

    public LevelBase Level => LevelBase.instance ?? throw new InvalidOperationException("no level");

    public static void CopyShippedContent(string contentPath)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var folder in ContentFolders)
        {
            var from = Path.Combine(shipped, folder);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(contentPath, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
    }

    public void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        Frames(3);
    }

    /// <summary>Loads a level and, past the first, makes the stored checkpoint current as a returning player would find it.</summary>
    public void Load(string scene, int checkpoint)
    {
        Load(scene);
        if (checkpoint > 0)
        {
            var chunks = LevelChunksController.Instance!;
            new UserDataInt(chunks.DataKey, 0).Value = checkpoint;
            Level.Restart();
            Frames(3);
            Assert.Same(chunks.Chunks[checkpoint], LevelChunk.CurrentChunk);
        }
    }

    public void Frames(int count) => Game.Frames(count, 1f / 60f);

    /// <summary>Where a world point is on the screen.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Touches the car, drags it back along the launch line by <paramref name="pull"/> of the full radius, and holds.</summary>
    public void Drag(float pull, int holdFrames = 20)
    {
        Pointer.Press(ScreenOf(Car.Transform.Position + new Vector3(0f, 0.9f, 0f)));
        Frames(1);
        var rest = Sling.carPos!.Position;
        var back = -Sling.Transform.Forward;
        for (var i = 1; i <= holdFrames; i++)
        {
            // A little further each frame, as a finger moves; the camera eases back meanwhile.
            var k = Math.Min(1f, i / (holdFrames * 0.6f));
            var target = rest + back * (pull * Sling.MaxSlingShotDistance * k);
            Pointer.MoveTo(ScreenOf(target));
            Frames(1);
        }
    }

    public void Release()
    {
        Pointer.Release();
        Frames(1);
    }

    /// <summary>Runs until the game is over (or a time limit in game seconds); returns whether it got there.</summary>
    public bool RunToGameOver(float seconds = 60f)
    {
        return Game.FramesUntil(() => Controller.CurrentGameState == GameState.GAME_OVER, (int)(seconds * 60f));
    }

    public void Dispose()
    {
        Game.Dispose();
        LevelStatistics.ResetForTests();
        GamePlay.GameplayState.ResetForTests();
    }
}

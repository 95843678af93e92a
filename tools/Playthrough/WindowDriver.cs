using System.Globalization;
using Game.Testing;
using Loom;

namespace PlaythroughTool;

/// <summary>Steps the playthrough's stages once a frame in the window and has the window write a picture after each stage and moment.</summary>
public sealed class WindowDriver : Component
{
    private readonly ScriptedInput _pointer = new();
    private readonly Queue<string> _shots = new();
    private Playthrough? _play;
    private IEnumerator<PlayStep>? _steps;
    private WindowOptions? _window;
    private string _out = string.Empty;
    private int _launch;
    private int _shotCount;
    private int _holdUntil;

    public static string? Failure { get; private set; }

    public void Begin(int launch, string output, WindowOptions window)
    {
        _launch = launch;
        _out = output;
        _window = window;
        typeof(Input).GetProperty("Source")!.SetValue(null, _pointer);
        _play = new Playthrough(_pointer);
        _play.Moment += name => _shots.Enqueue(name);
        _steps = Steps(launch == 1 ? _play.FirstLaunch : _play.LaterLaunch).GetEnumerator();
    }

    protected override void Update()
    {
        if (_steps is null || _window is null || Time.FrameCount < _holdUntil)
        {
            return;
        }

        // One picture at a time: the window writes it at the end of a later frame, while the driver holds.
        if (_shots.TryDequeue(out var shot))
        {
            var name = $"{_launch}-{++_shotCount:D2}-{Slug(shot)}.png";
            _window.ScreenshotPath = Path.Combine(_out, name);
            _window.ScreenshotFrame = Time.FrameCount + 2;
            _holdUntil = Time.FrameCount + 4;
            Console.WriteLine($"playthrough: {name}");
            return;
        }

        try
        {
            if (!_steps.MoveNext())
            {
                _steps = null;
                EngineApp.Quit();
            }
        }
        catch (PlaythroughException e)
        {
            Failure = e.Message;
            Console.Error.WriteLine("playthrough failed: " + e.Message);
            foreach (var line in _play!.Notes.TakeLast(20))
            {
                Console.Error.WriteLine(line);
            }

            _steps = null;
            EngineApp.Quit();
        }
    }

    private IEnumerable<PlayStep> Steps(IReadOnlyList<PlaythroughStage> stages)
    {
        foreach (var stage in stages)
        {
            var last = stage == stages[^1];
            if (last)
            {
                WriteState();
            }

            foreach (var step in _play!.Run(stage))
            {
                yield return step;
            }

            Console.WriteLine($"playthrough: stage \"{stage.Name}\" done at {Time.RealtimeSinceStartup:F0} s");
            if (!last)
            {
                // The picture is taken before the next stage's first step.
                _shots.Enqueue("after " + stage.Name);
                yield return PlayStep.Frame;
            }
        }
    }

    // The state the quit leaves, or the later launch found, for the two launches to be compared.
    private void WriteState()
    {
        var state = _launch == 1 ? PlayerState.Read() : _play!.FoundAt;
        if (state is not null)
        {
            File.WriteAllText(Path.Combine(_out, _launch == 1 ? "state-left.txt" : "state-found.txt"), state.ToString());
        }

        foreach (var line in _play!.Notes)
        {
            Console.WriteLine(line);
        }
    }

    private static string Slug(string text) =>
        new(text.ToLower(CultureInfo.InvariantCulture).Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());
}

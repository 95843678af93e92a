namespace Loom;

/// <summary>
/// Advances every enabled animator and legacy animation player once a frame, after the components' updates and
/// routines, so late updates see the animated values.
/// </summary>
internal sealed class AnimationSystem : EngineSystem
{
    private readonly List<IFramePlayer> _players = new();
    private readonly HashSet<IFramePlayer> _live = new(ReferenceEqualityComparer.Instance);
    private IFramePlayer[] _pass = [];

    public static AnimationSystem Instance => EngineSystems.Get<AnimationSystem>();

    public override int Order => 10;

    public void Add(IFramePlayer player)
    {
        if (_live.Add(player))
        {
            _players.Add(player);
        }
    }

    public void Remove(IFramePlayer player)
    {
        if (_live.Remove(player))
        {
            _players.Remove(player);
        }
    }

    public override void FrameUpdate()
    {
        // A clip event may enable or disable players: walk a copy, and skip those that left on the way.
        var count = _players.Count;
        if (_pass.Length < count)
        {
            _pass = new IFramePlayer[Math.Max(count, _pass.Length * 2)];
        }

        _players.CopyTo(_pass);
        for (var i = 0; i < count; i++)
        {
            var player = _pass[i];
            _pass[i] = null!;
            if (!_live.Contains(player))
            {
                continue;
            }

            try
            {
                player.Tick();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public override void Shutdown()
    {
        _players.Clear();
        _live.Clear();
        _pass = [];
    }
}

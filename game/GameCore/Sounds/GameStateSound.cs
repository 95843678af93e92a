using System.Numerics;

namespace GameCore.Sounds;

/// <summary>Plays a sound on entering listed game states; optionally stops it on any other state.</summary>
public class GameStateSound : GameStateListener
{
    public string sound = string.Empty;
    public List<GameState> validStates = new();
    public bool StopOnInvalidState;

    protected override void OnEnable() => Subscribe(replayCurrent: false);

    protected override void OnDisable() => Unsubscribe();

    protected override void OnStateChanged(GameState state, object[] args)
    {
        if (validStates.Contains(state))
        {
            SoundsController.Instance?.Play(sound, 0f, 1f, Vector3.Zero);
        }
        else if (StopOnInvalidState)
        {
            SoundsController.Instance?.Stop(sound, 0f);
        }
    }
}

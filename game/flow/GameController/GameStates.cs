/// <summary>The states shown as popups over the current page.</summary>
public static class GameStates
{
    public static readonly List<GameState> showAsPopups;

    static GameStates()
    {
        showAsPopups = [GameState.STORE_COINS, GameState.DEBUG_PANEL];
    }

    public static bool ItIsPopupState(GameState state) => showAsPopups.Contains(state);

    public static bool ItIsPopupState(IEnumerable<GameState>? states) => states is not null && states.Any(ItIsPopupState);
}

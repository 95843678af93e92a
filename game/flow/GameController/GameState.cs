/// <summary>
/// Defines the game's states, the subset treated as popups and a replaceable local clock. ANY also
/// acts as a wildcard: GameStateTrigger lets it match whichever state arrives.
/// </summary>
public enum GameState
{
    LAUNCH = 0,
    ANY = 1,
    DREAM_MACHINE = 2,
    STAGE = 3,
    SETTINGS = 4,
    GAMEPLAY = 5,
    PAUSE = 6,
    RESUME = 7,
    UNUSED = 8,
    SET_LANGUAGE = 9,
    RESCUE = 10,
    TAP_TO_PLAY = 11,
    LEVEL_END = 12,
    EXIT_GAME = 13,
    STORE_COINS = 14,
    PROLOG = 15,
    TUTORIAL = 16,
    HERO_CUSTOMIZATION = 17,
    BOARD_CUSTOMIZATION = 18,
    DEBUG_PANEL = 19,
    MAIN_MENU_PLAY = 20,
    MAIN_MENU_CARS_STORE = 21,
    MAIN_MENU_SETTINGS = 22,
    PRE_TAP_TO_PLAY = 23,
    MAIN_MENU_BLOCK = 24,
    MAIN_MENU_LANGUAGES = 25,
    LOADING = 26,
    PICK_NEXT_MAP = 27,
    GAME_OVER = 28,
    ABILITY_PICK = 29,
    MAIN_MENU = 30,
    SLING_SHOT = 31,
    REALITY_CHANGE = 32,
    SHOP_BUY_ITEM = 33,
    GATE_OPENING = 34,
}

/// <summary>The states shown as popups over the current page.</summary>
public static class GameStates
{
    public static readonly List<GameState> showAsPopups;

    static GameStates()
    {
        showAsPopups = [GameState.STORE_COINS, GameState.DEBUG_PANEL];
    }

    public static bool ItIsPopupState(GameState state) => showAsPopups.Contains(state);

    /// <summary>
    /// A null or empty sequence gives false, and a single popup state is enough for true, so STAGE
    /// together with STORE_COINS counts as a popup.
    /// </summary>
    public static bool ItIsPopupState(IEnumerable<GameState>? states) => states is not null && states.Any(ItIsPopupState);
}

/// <summary>The device's local clock; tests set <see cref="Now"/>.</summary>
public static class ServerTime
{
    internal static Func<DateTime>? Now;

    /// <summary>
    /// Now is invoked again on each read; without a delegate the null result falls through to the
    /// system clock.
    /// </summary>
    public static DateTime Time => Now?.Invoke() ?? DateTime.Now;
}

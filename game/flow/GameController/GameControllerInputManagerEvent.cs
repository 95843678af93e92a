/// <summary>
/// Signature of handlers for the back key event, which take no arguments.
/// </summary>
public delegate void GameControllerInputManagerEvent();

using Loom;

namespace GamePlay.GameUI.MainMenu;

/// <summary>A button that goes back to the main menu.</summary>
public sealed class MainMenuButton : Component
{
    public void Clicked() => MainMenu.LoadMainMenu();
}

using Loom;
using Loom.UI;

namespace GameCore.Utils;

/// <summary>Hooks a component's reaction to the click of the button on its own object.</summary>
internal static class ClickBinding
{
    /// <summary>Adds <paramref name="onClick"/> to the button's clicks; without a button, says so once and adds nothing.</summary>
    public static void Bind(Component owner, Action onClick, string withoutButton)
    {
        var button = owner.GetComponent<Button>();
        if (button is null)
        {
            EngineLog.Warning($"{owner.GetType().Name} \"{owner.Name}\": there is no button on its object; {withoutButton}.");
            return;
        }

        button.onClick.AddListener(onClick);
    }
}

namespace Loom.UI;

/// <summary>A widget that raises <see cref="onClick"/> when released over itself after a press that no drag took.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField] private SceneEvent _onClick = new();

    /// <summary>Bound in scene files ("calls") and by code (AddListener).</summary>
    public SceneEvent onClick
    {
        get => _onClick;
        set => _onClick = value ?? new SceneEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || !IsInteractable())
        {
            return;
        }

        _onClick.Invoke();
    }
}

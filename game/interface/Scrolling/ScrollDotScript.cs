using Loom;
using Loom.UI;

/// <summary>A dot of a <see cref="ScrollDotHelper"/>: its button reports a click with the dot's index; selected, it cannot be clicked and shows <see cref="selectedContent"/>.</summary>
public class ScrollDotScript : Component
{
    public Action<int>? DotClicked;
    public SceneObject? selectedContent;
    public int ID;
    public Button? btn;

    public void Init(int ID)
    {
        this.ID = ID;
        btn?.onClick.RemoveListener(Clicked);
        // Dots are made inactive from a hidden template, so the button is looked for among inactive objects too.
        btn = GetComponentInChildren<Button>(includeInactive: true);
        btn?.onClick.AddListener(Clicked);
    }

    public void Clicked() => DotClicked?.Invoke(ID);

    public void SetSelectedState(bool state)
    {
        if (btn != null)
        {
            btn.interactable = !state;
        }

        if (selectedContent != null)
        {
            selectedContent.SetActive(state);
        }
    }

    public void SetVisibleState(bool state) => SceneObject.SetActive(state);

    protected override void OnDestroy() => btn?.onClick.RemoveListener(Clicked);
}

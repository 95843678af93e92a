/*
 * Holds one question at a time and hands the player's answer to the callback given with it. Show
 * stores the text and both callbacks, then starts the base panel's animated show. YesClicked or
 * NoClicked runs its stored callback first and then starts the hide.
 */
using Loom;
using Loom.UI;

namespace GameCore.UI;

/// <summary>A yes/no question over the game; the No button shows only when there is something to do on No.</summary>
public class QuestionPopUp : UiAnimation
{
    private static QuestionPopUp? instance;

    public Text? QuestionText;
    public SceneObject? buttonYes;
    public SceneObject? buttonNo;

    private Action? _onYes;
    private Action? _onNo;

    public static QuestionPopUp? Instance
    {
        get
        {
            if (instance == null)
            {
                // The search takes in inactive objects, so a pop-up whose Awake has not run yet is
                // still found.
                instance = FindFirst<QuestionPopUp>(includeInactive: true);
            }

            return instance == null ? null : instance;
        }
    }

    /// <summary>Asks <paramref name="question"/> as it stands (it is not translated).</summary>
    public void Show(string question, Action? onYes, Action? onNo, TextAnchor textAnchor)
    {
        if (buttonNo != null)
        {
            buttonNo.SetActive(onNo is not null);
        }

        if (QuestionText != null)
        {
            QuestionText.text = question ?? string.Empty;
            QuestionText.alignment = textAnchor;
        }

        _onYes = onYes;
        _onNo = onNo;
        Show(1f);
    }

    public void YesClicked()
    {
        _onYes?.Invoke();
        Hide(1f);
    }

    public void NoClicked()
    {
        _onNo?.Invoke();
        Hide(1f);
    }

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only when it points to this pop-up, so destroying an older one
        // keeps a newer one registered.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }
}

/*
 * Turns pointer events, the interactable flag and canvas group permission into one visual state
 * for a target graphic. Handlers and setters only record their input and call Evaluate, which
 * derives the state afresh and applies it as a tint or a sprite. Evaluate does nothing while the
 * widget is inactive, so OnEnable refreshes the group permission and applies the state at once.
 * Derived widgets such as Scrollbar reuse this and ask IsInteractable before reacting to a drag.
 */
namespace Loom.UI;

/// <summary>
/// A widget with states: normal, highlighted (pointer over it), pressed, and disabled (not interactable, itself or
/// through a canvas group above). Each state tints the target graphic or swaps its sprite.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Disabled = 4,
    }

    [SerializeField] private bool _interactable = true;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    [SerializeField] private SpriteState _spriteState;
    [SerializeField] private Graphic? _targetGraphic;

    /// <summary>
    /// Cached answer of the canvas groups above. It is refreshed on enabling, on a group change and
    /// on a new parent, so IsInteractable needs no walk up the hierarchy.
    /// </summary>
    private bool _groupsAllowInteraction = true;
    private bool _pointerInside;
    private bool _pointerDown;

    public bool interactable
    {
        get => _interactable;
        set
        {
            // Setting the same value again does not restart a fade; a real change fades instead of
            // jumping.
            if (_interactable != value)
            {
                _interactable = value;
                Evaluate(instant: false);
            }
        }
    }

    public Transition transition
    {
        get => _transition;
        set
        {
            _transition = value;
            // A change of appearance settings applies without a fade, unlike a change of state.
            Evaluate(instant: true);
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Evaluate(instant: true);
        }
    }

    public SpriteState SpriteState
    {
        get => _spriteState;
        set
        {
            _spriteState = value;
            Evaluate(instant: true);
        }
    }

    /// <summary>The graphic the states show on; by default a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            Evaluate(instant: true);
        }
    }

    /// <summary>The target graphic as an image (the one a sprite swap changes).</summary>
    public Image? Image
    {
        get => _targetGraphic as Image;
        // Goes through TargetGraphic so that the new image takes on the current state immediately.
        set => TargetGraphic = value;
    }

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllowInteraction;

    /// <summary>
    /// The order sets the priority: disabled hides pressed, and pressed hides highlighted. A button
    /// held while the pointer slides off stays pressed, because leaving clears only _pointerInside.
    /// </summary>
    protected SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pointerDown ? SelectionState.Pressed :
        _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>
    /// Fills in the graphic only when none was assigned, so an explicit target on another object is
    /// kept.
    /// </summary>
    protected internal override void Awake() => _targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        // Read again before Evaluate, since the groups may have changed while the widget was
        // disabled.
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        Evaluate(instant: true);
    }

    protected internal override void OnDisable()
    {
        // The matching up or exit event may not arrive while disabled, and the widget would
        // otherwise come back looking pressed or highlighted.
        _pointerDown = false;
        _pointerInside = false;
        // Leave the target as it looks without any state.
        if (_targetGraphic is not null && _targetGraphic)
        {
            _targetGraphic.CrossFadeColor(Color.White, 0f, true, true);
        }

        // Tint and sprite are both reset whatever the current transition is, so nothing remains
        // from one that was used earlier.
        if (Image is { } img)
        {
            img.OverrideSprite = null;
        }
    }

    protected internal override void OnCanvasGroupChanged()
    {
        var allow = CanvasGroup.AllowsInteraction(Transform);
        // A group change that leaves the permission as it was causes no new fade.
        if (allow != _groupsAllowInteraction)
        {
            _groupsAllowInteraction = allow;
            Evaluate(instant: false);
        }
    }

    /// <summary>
    /// A new parent can put the widget under different canvas groups, so the permission is checked
    /// again.
    /// </summary>
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        // A widget that is not interactable is not selected, yet the press is still recorded
        // below. If it becomes interactable while the button is held, it shows as pressed.
        if (IsInteractable() && EventSystem.Current is { } system)
        {
            system.SetSelectedGameObject(SceneObject);
        }

        _pointerDown = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Only the left button sets _pointerDown, so releasing another button must not end the
        // press.
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        _pointerDown = false;
        Evaluate(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Evaluate(instant: false);
    }

    private void Evaluate(bool instant)
    {
        // The flags stay recorded while inactive, and OnEnable applies whatever state they then
        // give.
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var state = CurrentSelectionState;
        switch (_transition)
        {
            // The guard is part of the case: without a usable target no case matches, and the
            // state change has no visible effect.
            case Transition.ColorTint when _targetGraphic is not null && _targetGraphic:
                var tint = state switch
                {
                    SelectionState.Highlighted => _colors.highlightedColor,
                    SelectionState.Pressed => _colors.pressedColor,
                    SelectionState.Disabled => _colors.disabledColor,
                    _ => _colors.normalColor,
                };
                // The multiplier scales the tint in every state; an instant change uses a duration
                // of 0.
                _targetGraphic.CrossFadeColor(tint * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap when Image is { } img:
                // The normal state gives null, which clears the override just as OnDisable does.
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => _spriteState.HighlightedSprite,
                    SelectionState.Pressed => _spriteState.PressedSprite,
                    SelectionState.Disabled => _spriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}

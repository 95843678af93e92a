/*
 * Keeps the input flags of one subtree and tells the widgets below when they may have changed.
 * Control runs two ways: a changed flag, or the group turning on or off, sends
 * OnCanvasGroupChanged down through the enabled UI behaviours, while AllowsInteraction walks up
 * from a transform to work out the answer. No combined result is stored here, so each query reads
 * the groups as they are at that moment.
 */
namespace Loom.UI;

/// <summary>
/// Fades, locks or lets input pass for a whole subtree: alpha multiplies down the tree, and the interactable and
/// blocks-raycasts flags hold for everything below unless a lower group ignores its parents.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float alpha
    {
        get => _alpha;
        // NaN and infinities keep the old alpha, and finite values are clamped, so 1.5 becomes 1.
        // Unlike the flag setters, this one sends no notification down the tree.
        set => _alpha = float.IsFinite(value) ? Mathx.Clamp01(value) : _alpha;
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                NotifySubtree();
            }
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts != value)
            {
                _blocksRaycasts = value;
                NotifySubtree();
            }
        }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups != value)
            {
                _ignoreParentGroups = value;
                NotifySubtree();
            }
        }
    }

    /// <summary>Whether the groups on and above <paramref name="t"/> let its widgets take input.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        // The nearest group speaks first. If a panel ignores its parents and is interactable, the
        // walk ends there with true, even when a group higher up is locked.
        for (var node = t; node is not null; node = node.Parent)
        {
            var components = node.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    // Tested before the ignore flag, so a locked group blocks input even when it
                    // also ignores its parents; swapping the two tests would let such a group
                    // through.
                    if (!g._interactable)
                    {
                        return false;
                    }

                    if (g._ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    /// <summary>
    /// AllowsInteraction skips groups that are not active and enabled, so switching one on or off
    /// can change the answer for everything below it.
    /// </summary>
    protected internal override void OnEnable() => NotifySubtree();

    protected internal override void OnDisable() => NotifySubtree();

    private void NotifySubtree() => Notify(Transform);

    /// <summary>
    /// Depth first, starting with the group's own object. It also descends past groups that ignore
    /// their parents, so a widget may be told of a change that leaves its own state as it was.
    /// </summary>
    private static void Notify(Transform t)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && b.IsActiveAndEnabled)
            {
                b.OnCanvasGroupChanged();
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Notify(children[i]);
        }
    }
}

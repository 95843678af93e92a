/*
 * Gives global access to the main canvas: Awake registers the component, and Instance searches the
 * scene when asked before that.
 */
using Loom;
using Loom.UI;

namespace GameCore.UI;

/// <summary>Marks the game's main interface canvas.</summary>
public class MainCanvas : Component
{
    private static MainCanvas? instance;

    [NonSerializedField] public Canvas? canvas;

    public static MainCanvas? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = FindFirst<MainCanvas>();
            }

            return instance == null ? null : instance;
        }
    }

    public Canvas? Canvas => canvas ??= GetComponent<Canvas>();

    /// <summary>
    /// The latest one to wake replaces any earlier one.
    /// </summary>
    protected override void Awake() => instance = this;
}

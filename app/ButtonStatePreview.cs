using Loom;
using Loom.UI;

namespace App;

/// <summary>
/// Holds the button on its object in the highlighted or pressed look for showcase scenes, by feeding it the pointer
/// events a hovering or pressing finger would. Give the button's graphic no raycast target, or the real pointer
/// passing over it ends the pose.
/// </summary>
public sealed class ButtonStatePreview : Component
{
    public enum Pose
    {
        Highlighted,
        Pressed,
    }

    public Pose pose = Pose.Highlighted;

    protected override void Start()
    {
        if (GetComponent<Selectable>() is not { } selectable)
        {
            EngineLog.Warning($"ButtonStatePreview on '{SceneObject.Name}': no button to pose.");
            return;
        }

        var pointer = new PointerEventData { Button = InputButton.Left };
        selectable.OnPointerEnter(pointer);
        if (pose == Pose.Pressed)
        {
            selectable.OnPointerDown(pointer);
        }
    }
}

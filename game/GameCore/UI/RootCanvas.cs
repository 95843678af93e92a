using Loom;
using Loom.UI;

namespace GameCore.UI;

/// <summary>Marks a root canvas; components find the nearest one above them.</summary>
public class RootCanvas : Component
{
    [NonSerializedField] public Canvas? canvas;

    public Canvas? Canvas => canvas ??= GetComponent<Canvas>();
}

using System.Numerics;
using Loom.UI;

namespace Loom.Tests.UI;

/// <summary>
/// A headless host with a 720 x 1280 window, an event system and an overlay canvas at one canvas unit per pixel, so
/// window pixels and canvas units differ only in the direction of Y. Pointer helpers take window pixels (top-left).
/// </summary>
public sealed class UiFixture : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    public UiFixture(int width = Width, int height = Height, bool repositoryContent = false)
    {
        Screen.SetHeadlessSize(width, height);
        Host = new TestHost(repositoryContent: repositoryContent);
        EventSystem = UiParts.EventSystem();
        Canvas = NewCanvas("Canvas", 0);
    }

    public TestHost Host { get; }
    public EventSystem EventSystem { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;

    public Canvas NewCanvas(string name, int sortingOrder, bool raycaster = true) => UiParts.Canvas(name, sortingOrder, raycaster);

    /// <summary>A child of <paramref name="parent"/> anchored at its centre.</summary>
    public static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new() =>
        UiParts.Add<T>(parent, name, position, size);

    public Image Image(string name, Vector2 position, Vector2 size, Transform? parent = null) =>
        Add<Image>(parent ?? Root, name, position, size);

    public Button Button(string name, Vector2 position, Vector2 size, Transform? parent = null) =>
        UiParts.Button(parent ?? Root, name, position, size);

    /// <summary>The window pixel (top-left origin) at the centre of a rect transform, once the canvases are placed.</summary>
    public static Vector2 ScreenOf(RectTransform rt, Vector2 offset = default) => ScriptedPointer.ScreenOf(rt, offset);

    public ScriptedPointer Pointer => Host.Pointer;

    public void Frame(int count = 1) => Host.Frames(count);

    public void Press(Vector2 at) => Pointer.Press(at);

    public void Move(Vector2 to, int steps = 1) => Pointer.MoveTo(to, steps);

    public void Release() => Pointer.Release();

    public void Click(Vector2 at) => Pointer.Click(at);

    public void Dispose()
    {
        Host.Dispose();
        Screen.SetHeadlessSize(Width, Height);
    }
}

/// <summary>Writes every pointer event it receives into the journal as "Name.Event".</summary>
public sealed class PointerRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public string Label = "Recorder";

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("PotentialDrag");
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");
    public void OnDrag(PointerEventData eventData) => Note("Drag");
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");
    public void OnScroll(PointerEventData eventData) => Note("Scroll");
}

/// <summary>Only drags, recorded under its label.</summary>
public sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public string Label = "Drag";

    public void OnBeginDrag(PointerEventData eventData) => Journal.Add($"{Label}.BeginDrag");
    public void OnDrag(PointerEventData eventData) => Journal.Add($"{Label}.Drag");
    public void OnEndDrag(PointerEventData eventData) => Journal.Add($"{Label}.EndDrag");
}

/*
 * Each frame, moves an interface element to where a 3D target appears on the canvas. Init resolves
 * the camera, parent, target and canvas; StartAnim and StopAnim call it and switch following on or
 * off. LateUpdate writes a position only once every reference is present and following is on.
 */
using System.Numerics;
using GameCore.UI;
using GamePlay.Cameras;
using Loom;
using Loom.UI;

/// <summary>Keeps an interface element over a 3D object as the 3D interface camera sees it.</summary>
public sealed class WorldPositionHelper : Component
{
    public Transform? parentToSet;
    public Camera? camera3D;
    public Transform? targetObject3D;
    public RectTransform? canvas2D;

    [NonSerializedField] private RectTransform? rectTrans;
    [NonSerializedField] private bool isInited;
    [NonSerializedField] private bool isStarted;

    public bool IsFollowing => isInited && isStarted;

    public void Init(Transform? targetObject)
    {
        if (isInited)
        {
            return;
        }

        rectTrans = Transform as RectTransform;
        if (camera3D is null)
        {
            camera3D = CameraGui3D.Instance?.cameraGui3D;
        }

        if (parentToSet is not null && !ReferenceEquals(Transform.Parent, parentToSet))
        {
            Transform.SetParent(parentToSet, false);
        }

        if (targetObject is not null)
        {
            targetObject3D = targetObject;
        }

        // The canvas is looked up after reparenting, so it belongs to the new parent. Without one,
        // isInited stays false and the next call tries again; once it succeeds, later targets
        // passed to Init are ignored.
        canvas2D = GetComponentInParent<RootCanvas>()?.Transform as RectTransform;
        isInited = canvas2D is not null;
    }

    public void StartAnim()
    {
        Init(null);
        isStarted = true;
    }

    public void StopAnim()
    {
        Init(null);
        isStarted = false;
    }

    protected override void LateUpdate()
    {
        if (!isInited || !isStarted || rectTrans is null || camera3D is null || targetObject3D is null || canvas2D is null)
        {
            return;
        }

        rectTrans.anchoredPosition = WorldToCanvasPosition(canvas2D, camera3D, targetObject3D.Position);
    }

    public Vector2 WorldToCanvasPosition(RectTransform canvas, Camera camera, Vector3 position)
    {
        var v = camera.WorldToViewportPoint(position);
        var w = canvas.sizeDelta.X;
        var h = canvas.sizeDelta.Y;
        var p = canvas.pivot;
        // Subtracting size times pivot moves the origin to the pivot: on a 1000 by 600 canvas with
        // pivot (0.5, 0.5), viewport (1, 1) gives (500, 300).
        return new Vector2(v.X * w - w * p.X, v.Y * h - h * p.Y);
    }
}

using System.Numerics;
using Loom;

namespace Game.Garage;

/// <summary>
/// The door over the garage: it follows its state continuously, so a door that is told to open while it is still
/// closing turns back from wherever it is.
/// </summary>
public sealed class GarageDoors : Component
{
    public enum State
    {
        Open = 0,
        Close = 1,
    }

    public Curve ease = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public float duration = 0.5f;
    public Transform? doors;
    public Transform? openPoint;
    public Transform? closePoint;

    [NonSerializedField] public State currentState = State.Open;
    [NonSerializedField] public float openCloseTime;

    public void Open() => currentState = State.Open;

    public void Close() => currentState = State.Close;

    /// <summary>How far the door is shut, 0 open to 1 closed, before the curve.</summary>
    public float Closed => duration > 0f ? openCloseTime / duration : currentState == State.Close ? 1f : 0f;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        openCloseTime = currentState == State.Close
            ? MathF.Min(duration, openCloseTime + dt)
            : MathF.Max(0f, openCloseTime - dt);
        openCloseTime = Math.Clamp(openCloseTime, 0f, MathF.Max(0f, duration));
        if (doors is null || openPoint is null || closePoint is null)
        {
            return;
        }

        doors.Position = Vector3.Lerp(openPoint.Position, closePoint.Position, ease.Evaluate(Closed));
    }
}

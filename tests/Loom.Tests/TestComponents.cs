/*
 * Supplies the components, enums, record and asset that the tests attach, load and copy. Recorder
 * turns engine callbacks into lines in the static Journal, which a new TestHost clears, so tests
 * can compare the order of calls across objects. The other types mostly hold data in many shapes,
 * for look-ups by type or interface and for reading fields from JSON.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests;

/// <summary>Writes every callback it gets to the <see cref="Journal"/> as "Label.Callback".</summary>
public class Recorder : Component
{
    public string Label = "";

    /// <summary>
    /// These hooks let a test act from within a callback. They are kept out of serialization
    /// because they belong to the test, not to the object's data.
    /// </summary>
    [NonSerializedField] public Action<Recorder>? OnAwake;
    [NonSerializedField] public Action<Recorder>? OnStart;
    [NonSerializedField] public Action<Recorder>? OnUpdate;
    [NonSerializedField] public Action<Recorder>? OnLate;

    /// <summary>Physics steps are journaled only when asked, to keep frame-order checks short.</summary>
    public bool RecordFixed;

    public int Updates;
    public int FixedUpdates;

    /// <summary>
    /// An empty label falls back to the object's name, so a line always has a prefix that
    /// Journal.Of can match.
    /// </summary>
    private string Who => Label.Length > 0 ? Label : Name;

    protected internal override void Awake()
    {
        // The line is added before the hook runs, so whatever the hook triggers appears after it
        // in the journal.
        Journal.Add(Who + ".Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Journal.Add(Who + ".OnEnable");

    protected internal override void Start()
    {
        Journal.Add(Who + ".Start");
        OnStart?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        // Counted even when RecordFixed is off; the flag only controls the journal line.
        FixedUpdates++;
        if (RecordFixed)
        {
            Journal.Add(Who + ".FixedUpdate");
        }
    }

    protected internal override void Update()
    {
        Updates++;
        Journal.Add(Who + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        Journal.Add(Who + ".LateUpdate");
        OnLate?.Invoke(this);
    }

    protected internal override void OnDisable() => Journal.Add(Who + ".OnDisable");

    protected internal override void OnDestroy() => Journal.Add(Who + ".OnDestroy");

    protected internal override void OnApplicationQuit() => Journal.Add(Who + ".OnApplicationQuit");
}

/// <summary>
/// Marker declares no Tag of its own, so the one it inherits from Component fulfils this interface.
/// </summary>
public interface IMarker
{
    string Tag { get; }
}

/// <summary>A plain component that implements an interface, for look-ups.</summary>
public class Marker : Component, IMarker
{
    public int Value;
}

/// <summary>
/// Adds nothing to Marker; it exists as a derived type that a look-up for the base class can meet.
/// </summary>
public sealed class SubMarker : Marker
{
}

/// <summary>A component with an empty frame callback, for the frame benchmark's shape in tests.</summary>
public sealed class Spinner : Component
{
    public float Angle;

    protected internal override void Update() => Angle += Time.DeltaTime;
}

public enum Mood
{
    Calm,
    Angry,
    Sleepy,
}

/// <summary>
/// Powers of two, so values combine without clashing: Wheel and Bell together make 5.
/// </summary>
[Flags]
public enum Parts
{
    None = 0,
    Wheel = 1,
    Seat = 2,
    Bell = 4,
}

[Serializable]
public sealed class Stats
{
    public int Power;
    public string Label = "";
    public Marker? Buddy;
}

/// <summary>A settings asset read from "{path}.asset.json".</summary>
public sealed class TuningAsset : DataAsset
{
    public float Grip;
    public int Loaded;

    /// <summary>
    /// Counts the calls, so a test can tell whether the asset was loaded once or again.
    /// </summary>
    protected internal override void OnLoaded() => Loaded++;
}

/// <summary>Holds one field of every authored kind.</summary>
public sealed class Everything : Component
{
    public int Count;
    public float Speed;
    public double Precise;
    public string Title = "";
    public bool Flag;
    public Mood Mood;
    public Parts Parts;
    public Vector2 Size;
    public Vector3 Offset;
    /// <summary>
    /// Starts at the identity because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Curve? Ramp;
    public LayerMask Mask;
    public List<int> Numbers = new();
    public string[] Names = [];
    public Stats Stats = new();
    public List<Stats> Stages = new();
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Marker? TargetMarker;
    public IMarker? TargetInterface;
    public List<Marker> Markers = new();
    public TuningAsset? Tuning;
    /// <summary>
    /// Starts at -1 so that a value read from a file, even 0, can be told from an untouched field.
    /// </summary>
    [SerializeField] private int _secret = -1;
    public int Secret => _secret;
    public float Property { get; set; }
    /// <summary>
    /// Null means that no value was given, which a plain int could not tell from 0.
    /// </summary>
    public int? Maybe;
}

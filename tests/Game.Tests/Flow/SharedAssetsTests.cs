/*
 * Covers the shared assets (game events, variables, references) and the stateless helpers for
 * vectors, jumps, layers, masks, messages and transforms. Events are tested twice: through a scene
 * written as JSON, whose listeners call ResponseLog by method name, and through listeners
 * registered by hand. ResponseLog collects into a static list, which the test class constructor
 * empties before each test. The helper tests mostly call one function and compare it with a value
 * worked out by hand, with the host supplying gravity, warnings and log lines.
 */
using System.Numerics;
using GameCore.Utils;
using GameCore.Utils.Properties;
using Loom;
using SOCore;
using Utils.SceneObjects;

namespace Game.Tests.Flow;

/// <summary>
/// Closes the generic base over Vector3 so that the variable test can create references directly.
/// </summary>
public sealed class Vector3Reference : BaseReference<Vector3, Vector3Variable>
{
}

/// <summary>Records the authored responses of game-event listeners.</summary>
public sealed class ResponseLog : Component
{
    /// <summary>
    /// Static because the scene loader creates the components and the test holds no instance of
    /// them. The entries therefore survive a test until they are cleared.
    /// </summary>
    public static readonly List<string> Lines = new();

    /// <summary>
    /// Found by its name from the "method" entry of the scene JSON, with "argument" passed as who.
    /// Renaming it means changing that JSON too.
    /// </summary>
    public void Heard(string who) => Lines.Add(who);
}

public sealed class SharedAssetsTests : IDisposable
{
    private readonly GameHost _game = new(startCore: false);

    public SharedAssetsTests() => ResponseLog.Lines.Clear();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_game_event_answers_its_listeners_last_registered_first_from_scene_authored_responses()
    {
        _game.WriteContent("Events/Stunt.asset.json", """{"type":"SOCore.GameEvent"}""");
        // Builds the JSON of one object with two components. For "A" the log gets the id "logA",
        // and the listener's response refers to that id, so the ids must stay unique within the
        // scene.
        string Listener(string n) =>
            "{\"id\":\"" + n + "\",\"name\":\"" + n + "\",\"components\":[{\"type\":\"Game.Tests.Flow.ResponseLog\",\"id\":\"log" + n
            + "\"},{\"type\":\"SOCore.GameEventListener\",\"fields\":{\"Event\":{\"asset\":\"Events/Stunt\"},\"Response\":{\"calls\":[{\"target\":{\"ref\":\"log"
            + n + "\"},\"method\":\"Heard\",\"argument\":\"" + n + "\"}]}}}]}";
        var objects = string.Join(",", new[] { "A", "B", "C" }.Select(Listener));
        // With two dollar signs only double braces interpolate, which leaves the single braces as
        // plain JSON.
        _game.WriteScene("Stunts", $$"""{"objects":[{{objects}}]}""");
        SceneManager.LoadScene("Stunts");
        var stunt = Resources.Load<GameEvent>("Events/Stunt")!;

        stunt.Raise();
        // The listeners register in scene order A, B, C, and Raise walks the list from its end.
        Assert.Equal(["C", "B", "A"], ResponseLog.Lines);

        // disabled listeners leave the list
        SceneObject.Find("B")!.SetActive(false);
        ResponseLog.Lines.Clear();
        stunt.Raise();
        Assert.Equal(["C", "A"], ResponseLog.Lines);
    }

    [Fact]
    public void A_listener_leaving_during_a_raise_does_not_stop_the_earlier_ones_and_a_double_registration_answers_twice()
    {
        var e = new GameEvent();
        var heard = new List<string>();
        GameEventListener Listener(string name)
        {
            // No Event is assigned to these listeners, so the explicit RegisterListener calls
            // below decide the order and the number of entries.
            var l = new SceneObject(name).AddComponent<GameEventListener>();
            l.Response.AddListener(() => heard.Add(name));
            return l;
        }

        var a = Listener("a");
        var b = Listener("b");
        var c = Listener("c");
        // c is last in the list [a, b, b, c] and removes itself while the raise is running.
        // Walking backwards keeps this harmless: dropping index 3 doesn't move indexes 2 to 0,
        // which are still to come.
        c.Response.AddListener(() => e.UnregisterListener(c));
        e.RegisterListener(a);
        e.RegisterListener(b);
        e.RegisterListener(b);
        e.RegisterListener(c);
        e.Raise();
        Assert.Equal(["c", "b", "b", "a"], heard);
    }

    [Fact]
    public void Variables_announce_every_set_and_constant_references_never_touch_their_variable()
    {
        var variable = new Vector3Variable();
        var announced = new List<Vector3>();
        variable.ValueChanged += announced.Add;
        variable.Value = Vector3.One;
        // The same value is set again on purpose: the variable doesn't compare with the old value,
        // so this counts as a second announcement.
        variable.Value = Vector3.One;
        Assert.Equal([Vector3.One, Vector3.One], announced);
        Vector3 read = variable;
        Assert.Equal(Vector3.One, read);

        // The variable is supplied although the constant is in use, so that a write leaking
        // through would show up in its value or in the announcement count.
        var constant = new Vector3Reference { useConstant = true, constantValue = Vector3.UnitX, variable = variable };
        constant.Value = Vector3.UnitY;
        Assert.Equal(Vector3.UnitY, (Vector3)constant);
        Assert.Equal(Vector3.One, variable.Value);
        Assert.Equal(2, announced.Count);

        var shared = new Vector3Reference { useConstant = false, variable = variable };
        shared.Value = Vector3.UnitZ;
        Assert.Equal(Vector3.UnitZ, variable.Value);
        Assert.Equal(3, announced.Count);
    }

    [Fact]
    public void A_cached_value_calls_its_getter_once_until_forced_and_a_conditional_property_ignores_sets_while_off()
    {
        var calls = 0;
        // The getter returns the number of its own calls, so the cached number shows directly
        // which call it came from.
        var cached = new CachedValue<int>(() => ++calls);
        Assert.Equal(1, (int)cached);
        Assert.Equal(1, (int)cached);
        cached.Refresh(true);
        Assert.Equal(2, (int)cached);
        Assert.Equal(2, calls);

        // The initializer writes the backing value directly, since a set through Value is ignored
        // until Enabled is true.
        var p = new ConditionalInt { property = 3 };
        p.Value = 4;
        Assert.Equal(3, p.Value);
        p.Enabled = true;
        p.Value = 4;
        Assert.Equal(4, p.Value);
    }

    [Fact]
    public void Vector_helpers()
    {
        // Components within the 0.1 tolerance become 0 before normalizing: 0.05 drops out and (0,
        // 0, 2) becomes (0, 0, 1). When all components drop out, as in the next check, the result
        // is zero and not NaN.
        Assert.Equal(new Vector3(0, 0, 1), Vector3Utils.NormalizeApproximately(new Vector3(0.05f, 0, 2), 0.1f));
        Assert.Equal(Vector3.Zero, Vector3Utils.NormalizeApproximately(new Vector3(0.05f, 0.01f, 0), 0.1f));
        // The arguments are minimum, maximum and value, in that order: 3 is cut to 1, -4 to -1,
        // and 0.5 stays.
        Assert.Equal(new Vector3(1, -1, 0.5f), Vector3Utils.Clamp(new Vector3(-1), new Vector3(1), new Vector3(3, -4, 0.5f)));
        Assert.True(Vector3Utils.IsNaN(new Vector3(0, float.NaN, 0)));
    }

    [Fact]
    public void The_pid_first_step_integrates_and_differentiates_and_a_zero_step_gives_zero()
    {
        var e = new Vector3(1, 2, 3);
        // The gains are proportional, integral and derivative. With only the integral on, the
        // first step gives error times time, (0.5, 1, 1.5).
        var pid = new VectorPid(0, 1, 0);
        Assert.Equal(e * 0.5f, pid.Update(e, 0.5f));
        // The previous error counts as zero on the first step, so the derivative is the whole
        // error over the time, (2, 4, 6).
        var d = new VectorPid(0, 0, 1);
        Assert.Equal(e / 0.5f, d.Update(e, 0.5f));

        var zero = new VectorPid(1, 1, 1);
        Assert.Equal(Vector3.Zero, zero.Update(e, 0f));
        // the refused step left no trace: the next one is a first step
        Assert.Equal(e + e * 0.5f + e / 0.5f, zero.Update(e, 0.5f));
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(30f)]
    public void A_jump_straight_ahead_at_one_height_leaves_at_the_angle_and_lands_on_the_target(float angle)
    {
        var from = new Vector3(0, 1, 0);
        var to = new Vector3(0, 1, 10);
        // For 45 degrees over 10 units the speed squared is 10g, so both components are the square
        // root of 5g. The flight lasts 2 * v.Y / g, and v.Z times that is 10g / g = 10.
        var v = PhysicsUtils.JumpTo(from, to, angle);
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(MathF.Tan(angle * MathF.PI / 180f), v.Y / v.Z, 4);
        // flight time to come back to the same height, and the distance covered in it
        var g = Physics.Gravity.Length();
        Assert.Equal(10f, v.Z * (2f * v.Y / g), 3);
    }

    [Fact]
    public void A_jump_to_the_right_turns_right_and_one_to_the_left_turns_left()
    {
        var right = PhysicsUtils.JumpTo(Vector3.Zero, new Vector3(10, 0, 0), 45f);
        var left = PhysicsUtils.JumpTo(Vector3.Zero, new Vector3(-10, 0, 0), 45f);
        // Z is only compared within a tolerance, because turning the jump direction by
        // trigonometry leaves a rounding remainder.
        Assert.True(right.X > 0 && MathF.Abs(right.Z) < 1e-3f, right.ToString());
        Assert.True(left.X < 0 && MathF.Abs(left.Z) < 1e-3f, left.ToString());
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f)]     // flat launch to a point at the same height: no arc
    [InlineData(10f, 0f, 10f, 20f)]   // the target is far above a shallow launch
    [InlineData(45f, 0f, 0f, 0f)]     // the target is the start
    [InlineData(90f, 0f, 10f, 0f)]    // straight up never goes forward
    public void An_impossible_jump_gives_zero_and_a_warning_never_nan(float angle, float fromY, float toZ, float toY)
    {
        // The 10 degree case shows why no speed helps: even a straight line at that angle rises
        // only about 1.76 over 10 units, far below the 20 needed.
        var v = PhysicsUtils.JumpTo(new Vector3(0, fromY, 0), new Vector3(0, toY, toZ), angle);
        Assert.Equal(Vector3.Zero, v);
        Assert.NotEmpty(_game.Warnings);
    }

    [Fact]
    public void Layers_are_set_through_the_hierarchy_except_on_objects_with_the_named_component()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var grandChild = new SceneObject("GrandChild");
        grandChild.Transform.SetParent(child.Transform, false);
        // The child carries the excluded component while its own child doesn't. The result (7, 0,
        // 7) shows that the exclusion skips that one object and still goes on into its children.
        child.AddComponent<ResponseLog>();

        SceneObjectUtils.SetLayerRecursively(root, 7, typeof(ResponseLog));
        Assert.Equal((7, 0, 7), (root.Layer, child.Layer, grandChild.Layer));

        // Disabling moves the objects to layer 12 and enabling moves them to layer 5. The earlier
        // layer 7 isn't remembered, so it doesn't come back.
        SceneObjectUtils.EnableObjectByLayer(root, false, true);
        Assert.Equal((12, 12, 12), (root.Layer, child.Layer, grandChild.Layer));
        SceneObjectUtils.EnableObjectByLayer(root, true, true);
        Assert.Equal(5, grandChild.Layer);
        // A null root is accepted and does nothing; the test passes if no exception is thrown.
        SceneObjectUtils.SetLayerRecursively(null, 3);
    }

    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 2, false)]
    [InlineData(0b1010, 33, true)] // the shift count wraps at 32
    public void A_mask_contains_a_layer_when_its_bit_is_set(int mask, int layer, bool expected) =>
        Assert.Equal(expected, EngineExtensions.Contains(new LayerMask(mask), layer));

    [Fact]
    public void Debug_messages_collect_lines_and_number_each_flush()
    {
        // The message text and its counter are static, so the counter is reset first to make the
        // expected id 0 independent of earlier tests.
        DebugMessage.ResetForTests();
        DebugMessage.Clear();
        DebugMessage.Add("line");
        DebugMessage.Flush();
        var nl = Environment.NewLine;
        Assert.Contains("Msg id : 0" + nl + "line" + nl, _game.LogLines(LogSeverity.Log));
        // The flush has raised the counter, and Clear then opens the next text with the new id.
        DebugMessage.Clear();
        Assert.StartsWith("Msg id : 1", DebugMessage.Text);
        Assert.Equal("<color=red>hot</color>", ColorLog.RedMessage("hot"));
    }

    [Fact]
    public void Resetting_a_transform_in_self_space_also_resets_the_scale()
    {
        var t = new SceneObject("T").Transform;
        t.LocalPosition = Vector3.One;
        t.LocalScale = new Vector3(2);
        // World space resets the position but leaves the scale at 2; only the self-space call
        // below brings the scale back to one.
        TransformUtils.ResetTransform(t, Space.World);
        Assert.Equal((Vector3.Zero, new Vector3(2)), (t.Position, t.LocalScale));
        TransformUtils.ResetTransform(t, Space.Self);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}

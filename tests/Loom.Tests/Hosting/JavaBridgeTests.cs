/*
 * Exercises the bridge that lets engine code talk to Java classes served by managed plug-ins. A
 * JavaClass or JavaObject handle looks its class up by name, and its reads and calls end in the
 * Get and Call overrides of the plug-in registered for that name, so registration has to come
 * before the handle is made. Greeter replies through JavaPlugins.Answer, which holds the message
 * until the host runs frames and then hands it to a component on the scene object of that name.
 * The plug-in table lasts for one run of the engine, so the tests that touch it start with their
 * own TestHost.
 */
using Loom.Java;

namespace Loom.Tests.Hosting;

public sealed class JavaBridgeTests
{
    /// <summary>
    /// Serves the class name given to the base constructor. Names it does not know go on to the
    /// base class, and the tests expect NoSuchMethodError or NoSuchFieldError for those.
    /// </summary>
    private sealed class Greeter() : JavaClassPlugin("com.example.Greeter")
    {
        public int Calls;

        /// <summary>
        /// The one field it serves holds a text, which lets a test read it with the wrong type as
        /// well as the right one.
        /// </summary>
        public override object? Get(string field) => field == "receiver" ? "Receiver" : base.Get(field);

        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "greet":
                    Calls++;
                    // The first argument names the scene object and the second completes the text,
                    // so ("Receiver", "player") gives "hello player". The call itself returns null
                    // at once; the greeting travels separately.
                    JavaPlugins.Answer(Arg<string>(args, 0), "OnGreeting", "hello " + Arg<string>(args, 1));
                    return null;
                case "greetLater":
                    // The second of delay is measured on the host's clock, which the tests move by
                    // hand.
                    JavaPlugins.Answer(Arg<string>(args, 0), "OnGreeting", "late", delaySeconds: 1f);
                    return null;
                case "twice":
                    // Returns an int, so a caller that asks for a long relies on the bridge to
                    // widen the result.
                    return Arg<int>(args, 0) * 2;
                case "describe":
                    // The caller passes a JavaObject handle, and the plug-in gets the JavaBundle
                    // behind it.
                    return Arg<JavaBundle>(args, 0).Entries.Count;
                default:
                    return base.Call(method, args);
            }
        }
    }

    /// <summary>
    /// Inside this class the name means this nested type and not the public Receiver of the same
    /// namespace. The method name must match the "OnGreeting" text that Greeter passes to Answer.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Greetings = [];

        public void OnGreeting(string text) => Greetings.Add(text);
    }

    /// <summary>
    /// Java code would call the listener by method name, so the lower-case name of onEvent is part
    /// of what is tested.
    /// </summary>
    private sealed class Listener() : JavaProxy("com.example.Listener")
    {
        public string? Heard;

        public void onEvent(string text) => Heard = text;
    }

    [Fact]
    public void A_class_no_plug_in_serves_is_missing_as_on_a_device()
    {
        using var host = new TestHost();

        // The lookup happens in the constructor, so a missing class shows up here and not at the
        // first call.
        var missing = Assert.Throws<JavaException>(() => new JavaClass("com.example.Absent"));
        Assert.Equal("java.lang.ClassNotFoundException", missing.JavaExceptionClass);
        Assert.Throws<JavaException>(() => new JavaObject("com.example.Absent"));

        // Registering first proves that the class goes missing through Unregister, and not because
        // it was never known.
        JavaPlugins.Register(new Greeter());
        JavaPlugins.Unregister("com.example.Greeter");
        Assert.Throws<JavaException>(() => new JavaClass("com.example.Greeter"));
    }

    [Fact]
    public void Unknown_methods_and_fields_and_released_handles_fail_with_Java_errors()
    {
        using var host = new TestHost();
        JavaPlugins.Register(new Greeter());
        var greeter = new JavaClass("com.example.Greeter");

        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => greeter.CallStatic("shout")).JavaExceptionClass);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => greeter.GetStatic<string>("volume")).JavaExceptionClass);
        // The field exists but holds a string, so this fails on the type and not on the name.
        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => greeter.GetStatic<int>("receiver")).JavaExceptionClass);
        // Disposed by hand because the next line needs a released handle. "greet" is a method
        // Greeter serves, so the failure there is not the unknown-method case above.
        greeter.Dispose();
        Assert.Throws<JavaException>(() => greeter.Call("greet", "Receiver", "x"));
    }

    [Fact]
    public void Plug_ins_answer_the_named_receiver_on_a_later_frame_or_after_a_delay_of_real_time()
    {
        using var host = new TestHost();
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        JavaPlugins.Register(new Greeter());
        using var greeter = new JavaClass("com.example.Greeter");
        greeter.CallStatic("greet", greeter.GetStatic<string>("receiver"), "player");
        // Nothing may arrive inside the call itself; the answer is delivered by the frame run
        // next.
        Assert.Empty(receiver.Greetings);
        host.Host.RunFrames(1);
        Assert.Equal(["hello player"], receiver.Greetings);

        greeter.CallStatic("greetLater", "Receiver");
        // Half a second is short of the one-second delay, so more frames alone must not deliver
        // the answer. Adding 0.6 below brings the clock to 1.1 seconds, past the due time.
        host.Clock.Advance(0.5);
        host.Host.RunFrames(3);
        Assert.Single(receiver.Greetings);
        host.Clock.Advance(0.6);
        host.Host.RunFrames(2);
        Assert.Equal("late", receiver.Greetings[^1]);
    }

    [Fact]
    public void The_answer_pump_allocates_nothing_on_frames_when_no_answer_is_due()
    {
        using var host = new TestHost();
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        JavaPlugins.Register(new Greeter());
        using var greeter = new JavaClass("com.example.Greeter");
        // A few frames run first so that one-time allocations of the start fall outside the
        // measurement.
        host.Host.RunFrames(5);

        // The counter covers this thread alone, which is the one that runs the frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Host.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // An answer waiting for its time costs nothing either, and still arrives.
        greeter.CallStatic("greetLater", "Receiver");
        // Queueing the answer may allocate, so the baseline is taken again after the call and some
        // frames.
        host.Host.RunFrames(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Host.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Moves past the one-second delay, to show that the quiet frames held the answer and did
        // not lose it.
        host.Clock.Advance(1.1);
        host.Host.RunFrames(2);
        Assert.Equal(["late"], receiver.Greetings);
    }

    [Fact]
    public void Values_and_handles_cross_the_bridge_in_both_directions()
    {
        using var host = new TestHost();
        JavaPlugins.Register(new Greeter());
        using var greeter = new JavaClass("com.example.Greeter");
        using var bundle = new JavaObject("android.os.Bundle");
        bundle.Call("putString", "a", "1");
        bundle.Call("putInt", "b", 2);

        // Greeter returns the int 42 for 21, and the handle converts it to the long asked for.
        Assert.Equal(42L, greeter.CallStatic<long>("twice", 21));
        Assert.Equal(2, greeter.CallStatic<int>("describe", bundle));
        using var list = new JavaObject("java.util.ArrayList");
        list.Call("add", "x");
        Assert.Equal("x", list.Call<string>("get", 0));
        // The list holds one item, so index 1 is the first one out of range.
        Assert.Equal("java.lang.IndexOutOfBoundsException", Assert.Throws<JavaException>(() => list.Call<string>("get", 1)).JavaExceptionClass);
    }

    [Fact]
    public void Arrays_made_through_reflection_carry_their_element_class_and_reach_plug_ins_as_arrays()
    {
        using var host = new TestHost();
        // Shared with the Recorder, which adds what it receives, so the test can look at the
        // argument as the plug-in saw it.
        var received = new List<object?>();
        JavaPlugins.Register(new Recorder(received));
        using var stringClass = new JavaClass("java.lang.String");
        using var reflect = new JavaClass("java.lang.reflect.Array");

        using var empty = reflect.CallStatic<JavaObject>("newInstance", stringClass, 0);
        using var pair = reflect.CallStatic<JavaObject>("newInstance", stringClass, 2);
        // Only slot 1 is filled, so slot 0 must still read as null below.
        reflect.CallStatic("set", pair, 1, "b");
        using var recorder = new JavaClass("com.example.Recorder");
        // Recorder keeps the first argument and ignores the two zeros.
        recorder.CallStatic("take", empty, 0, 0);

        // This is Java's own name for an array class: "[" for one dimension, then "L", the element
        // class and ";".
        Assert.Equal("[Ljava.lang.String;", empty.ClassName);
        Assert.Equal(0, reflect.CallStatic<int>("getLength", empty));
        Assert.Equal(2, reflect.CallStatic<int>("getLength", pair));
        Assert.Null(reflect.CallStatic<string>("get", pair, 0));
        Assert.Equal("b", reflect.CallStatic<string>("get", pair, 1));
        // The caller holds a JavaObject, while the plug-in must get a JavaArray with its element
        // class, even when there are no items to tell the type from.
        var array = Assert.IsType<JavaArray>(Assert.Single(received));
        Assert.Equal("java.lang.String", array.ComponentClassName);
        Assert.Empty(array.Items);
    }

    /// <summary>
    /// The array under test has two slots, so 2 is the first index past the end and -1 lies before
    /// the start. The number has no effect in the "getLengthOfText" case.
    /// </summary>
    [Theory]
    [InlineData("get", 2, "java.lang.ArrayIndexOutOfBoundsException")]
    [InlineData("set", -1, "java.lang.ArrayIndexOutOfBoundsException")]
    [InlineData("newInstance", -1, "java.lang.NegativeArraySizeException")]
    [InlineData("newInstanceOfNull", 1, "java.lang.NullPointerException")]
    [InlineData("getLengthOfText", 0, "java.lang.IllegalArgumentException")]
    public void Reflection_on_arrays_fails_as_Java_does(string call, int number, string exception)
    {
        using var host = new TestHost();
        using var stringClass = new JavaClass("java.lang.String");
        using var reflect = new JavaClass("java.lang.reflect.Array");
        using var pair = reflect.CallStatic<JavaObject>("newInstance", stringClass, 2);

        // Each arm only builds the call; it runs inside Assert.Throws. In the "newInstanceOfNull"
        // arm the length 1 is valid, so the null class alone causes the failure.
        Action act = call switch
        {
            "get" => () => reflect.CallStatic<string>("get", pair, number),
            "set" => () => reflect.CallStatic("set", pair, number, "x"),
            "newInstance" => () => reflect.CallStatic<JavaObject>("newInstance", stringClass, number),
            "newInstanceOfNull" => () => reflect.CallStatic<JavaObject>("newInstance", null, number),
            _ => () => reflect.CallStatic<int>("getLength", "not an array"),
        };

        Assert.Equal(exception, Assert.Throws<JavaException>(act).JavaExceptionClass);
    }

    /// <summary>
    /// Writes into the list handed over by the test. A method other than "take" goes to the base
    /// class, as in Greeter.
    /// </summary>
    private sealed class Recorder(List<object?> received) : JavaClassPlugin("com.example.Recorder")
    {
        public override object? Call(string method, object?[] args)
        {
            if (method != "take")
            {
                return base.Call(method, args);
            }

            received.Add(args[0]);
            return null;
        }
    }

    [Fact]
    public void A_proxy_is_called_by_method_name()
    {
        // No TestHost is needed, because Invoke finds and runs the method directly on the proxy
        // object.
        var listener = new Listener();

        listener.Invoke("onEvent", ["fired"]);

        Assert.Equal("fired", listener.Heard);
        Assert.Throws<JavaException>(() => listener.Invoke("onOther", []));
    }

    [Fact]
    public void A_new_run_of_the_engine_forgets_the_plug_ins_and_their_pending_answers()
    {
        // The first host ends with an answer still waiting for its second to pass.
        using (var first = new TestHost())
        {
            JavaPlugins.Register(new Greeter());
            using var greeter = new JavaClass("com.example.Greeter");
            greeter.CallStatic("greetLater", "Receiver");
        }

        using var second = new TestHost();
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        // Two seconds exceed the delay, and a Receiver object now exists, so an answer carried
        // over from the first run would be delivered and seen.
        second.Clock.Advance(2);
        second.Host.RunFrames(3);

        Assert.False(JavaPlugins.IsServed("com.example.Greeter"));
        // Nothing here registers the Bundle class, so a new run must serve it from the start.
        Assert.True(JavaPlugins.IsServed("android.os.Bundle"));
        Assert.Empty(receiver.Greetings);
    }
}

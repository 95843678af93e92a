/*
 * Covers MessageRouter, which takes a text message for a named scene object from any thread and
 * delivers it on the main thread when the next frame runs. Send only queues; the frame then looks
 * up the object and calls the method of that name on its component. The Receiver component records
 * what arrived and on which thread, and the tests read the host's warnings and errors for messages
 * that could not be handled.
 */
using Loom;

namespace Loom.Tests.Hosting;

/// <summary>Answers native-style messages.</summary>
public sealed class Receiver : Component
{
    public readonly List<string> Got = new();
    public int Pings;
    public int ThreadId;

    /// <summary>
    /// Private on purpose of the test: the router must find handlers that are not public. The
    /// thread id shows where the handler ran.
    /// </summary>
    private void OnConsent(string text)
    {
        Got.Add(text);
        ThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Takes no parameter, so the text sent along has to be dropped for the call to work.
    /// </summary>
    public void Ping() => Pings++;

    public void Crash(string text) => throw new InvalidOperationException("receiver failed: " + text);
}

public class MessageRouterTests
{
    [Fact]
    public void A_message_reaches_the_named_active_object_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        using var t = new TestHost();
        var receiver = new SceneObject("PrivacyBridge").AddComponent<Receiver>();
        var mainThread = Environment.CurrentManagedThreadId;

        var worker = new Thread(() => MessageRouter.Send("PrivacyBridge", "OnConsent", "granted"));
        worker.Start();
        // Joining makes sure the message is queued before the frame runs, and that it comes before
        // the Ping.
        worker.Join();
        MessageRouter.Send("PrivacyBridge", "Ping", "ignored text");
        Assert.Empty(receiver.Got);

        t.Frames(1);
        Assert.Equal(["granted"], receiver.Got);
        Assert.Equal(mainThread, receiver.ThreadId);
        Assert.Equal(1, receiver.Pings);
        Assert.Equal(0, MessageRouter.PendingCount);
    }

    [Fact]
    public void Messages_for_a_missing_or_inactive_object_or_an_unknown_method_are_dropped_with_a_warning()
    {
        using var t = new TestHost();
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        MessageRouter.Send("Nobody", "Ping", "");
        MessageRouter.Send("Bridge", "NoSuchMethod", "");
        t.Frames(1);
        // The object stays active for the first two messages, so the second fails on the method
        // name alone and the third on the inactive object alone.
        receiver.SceneObject.SetActive(false);
        MessageRouter.Send("Bridge", "Ping", "");
        t.Frames(1);

        Assert.Equal(0, receiver.Pings);
        Assert.Equal(3, t.Warnings.Count);
        Assert.Contains(t.Warnings, w => w.Contains("Nobody"));
        Assert.Contains(t.Warnings, w => w.Contains("NoSuchMethod"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_later_messages_still_arrive()
    {
        using var t = new TestHost();
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        // The failing message is sent first, so "after" arrives only if the router goes on past
        // the exception.
        MessageRouter.Send("Bridge", "Crash", "x");
        MessageRouter.Send("Bridge", "OnConsent", "after");
        t.Frames(1);
        Assert.Contains(t.Errors, e => e.Contains("receiver failed: x"));
        Assert.Equal(["after"], receiver.Got);
    }
}

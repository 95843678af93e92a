/*
 * Tests the observable value SmartProperty, the counting Semaphore, and the Exceptions switch that
 * decides between throwing and logging. A property raises events only when its value really
 * changes, and can also store silently and report later. Exceptions keeps static state, so both
 * classes reset it before and after each test. It starts in a log-only mode, and Initialize then
 * reads the throwExceptions value and keeps following it.
 */
using Loom;

namespace Kestrane.Tests.Core;

public sealed class SmartPropertyTests : IDisposable
{
    private readonly LogCapture log = new();

    public SmartPropertyTests() => Exceptions.ResetState();

    public void Dispose()
    {
        Exceptions.ResetState();
        log.Dispose();
    }

    [Fact]
    public void Change_raises_typed_then_from_then_untyped_events_and_equal_value_raises_nothing()
    {
        var property = new SmartProperty<string>("one");
        var events = new List<string>();
        property.ValueChanged += v => events.Add("changed " + v);
        property.ValueChangedFrom += (v, old) => events.Add($"from {v} {old}");
        ((ISmartProperty)property).ValueChanged += p => events.Add("untyped " + p.Value);

        // Builds a new string object with equal content. A literal "one" would be the same
        // interned reference, and the test could not tell comparison by value from comparison by
        // reference.
        property.Value = new string("one".ToCharArray());
        Assert.Empty(events);

        property.Value = "two";
        Assert.Equal(["changed two", "from two one", "untyped two"], events);
    }

    [Fact]
    public void Update_stores_silently_and_SendUpdateEvent_reports_the_given_old_value()
    {
        var property = new SmartProperty<int>(1);
        var events = new List<(int, int)>();
        property.ValueChangedFrom += (v, old) => events.Add((v, old));

        // Update answers whether the value changed and leaves the reporting to the caller.
        Assert.False(property.Update(1));
        Assert.True(property.Update(2));
        Assert.Empty(events);

        // The current value 2 is paired with the old value the caller passes in, so the caller has
        // to remember what was there before Update.
        property.SendUpdateEvent(1);
        Assert.Equal([(2, 1)], events);
    }

    [Fact]
    public void Untyped_set_of_a_wrong_type_is_an_invalid_cast()
    {
        ISmartProperty property = new SmartProperty<int>(1);
        // The untyped setter casts to the property's type without converting, so a string is
        // refused for an int property while a boxed int passes.
        Assert.Throws<InvalidCastException>(() => property.Value = "x");
        property.Value = 5;
        Assert.Equal(5, property.Value);
    }

    [Fact]
    public void Conversions_and_text_form()
    {
        SmartProperty<string>? none = null;
        // The implicit conversion accepts a null property and yields null, where reading Value on
        // it would fail.
        string? fromNone = none;
        Assert.Null(fromNone);
        Assert.Equal(3, (int)(SmartProperty<int>)3);
        Assert.Equal("null", new SmartProperty<string>().ToString());
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting writes 1,5 with a comma, so the expected "1.5" holds only if ToString
        // ignores the current culture. The finally block restores the culture even when the
        // assertion fails, since other code on the thread would otherwise inherit it.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5", new SmartProperty<float>(1.5f).ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Semaphore_locks_once_unlocks_once_and_reports_underflow()
    {
        var semaphore = new Semaphore();
        int locked = 0, unlocked = 0;
        semaphore.Locked += () => locked++;
        semaphore.Unlocked += () => unlocked++;

        // The count runs 0, 1, 2, 1, 0. Locked fires only on the step from 0 to 1 and Unlocked
        // only on the step from 1 to 0, hence one of each for two pairs.
        semaphore.Raise();
        semaphore.Raise();
        Assert.True(semaphore.IsLocked);
        semaphore.Release();
        semaphore.Release();
        Assert.True(semaphore.IsUnlocked);
        Assert.Equal((1, 1), (locked, unlocked));

        // A release too many leaves the count at 0 and raises no second Unlocked. It shows up as a
        // log entry and not as an exception because Exceptions has just been reset.
        semaphore.Release();
        Assert.Equal(0, semaphore.Value);
        Assert.Equal(1, unlocked);
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("Semaphore exception: Value is 0 when trying to release"));
    }
}

public sealed class ExceptionsTests : IDisposable
{
    private readonly LogCapture log = new();

    public ExceptionsTests() => Exceptions.ResetState();

    public void Dispose()
    {
        Exceptions.ResetState();
        log.Dispose();
    }

    [Fact]
    public void Before_the_first_start_Throw_only_raises_WouldThrow_and_logs()
    {
        Exception? seen = null;
        Exceptions.WouldThrow += e => seen = e;
        var error = new InvalidOperationException("boom");

        // Throw returns normally here, so code that calls it must be ready to continue after the
        // call.
        Exceptions.Throw(error);

        Assert.Same(error, seen);
        Assert.Equal("Exception has not been thrown! " + error, Assert.Single(log.Of(LogSeverity.Error)));
    }

    /// <summary>
    /// A missing diagnostics tree means throwing is on. With a tree, only the text "true" in any
    /// casing switches it on; "yes" counts as off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    public void The_diagnostics_value_decides_whether_Throw_throws(string? value, bool throws)
    {
        PropertyTree? diagnostics = null;
        if (value != null)
        {
            diagnostics = new PropertyTree();
            diagnostics.AddProperty("throwExceptions", value);
        }

        Exceptions.Initialize(diagnostics);

        if (throws)
        {
            Assert.Throws<InvalidOperationException>(() => Exceptions.Throw(new InvalidOperationException()));
        }
        else
        {
            // With throwing off, the error still leaves one entry in the log.
            Exceptions.Throw(new InvalidOperationException());
            Assert.Single(log.Of(LogSeverity.Error));
        }
    }

    [Fact]
    public void A_patch_of_the_watched_value_turns_throwing_off_at_run_time()
    {
        var diagnostics = new PropertyTree();
        diagnostics.AddProperty("throwExceptions", "true");
        Exceptions.Initialize(diagnostics);
        Assert.True(Exceptions.ThrowExceptions);

        var patch = new PropertyTree();
        patch.AddProperty("throwExceptions", "false");
        // The merge sets the value on the property object that Initialize has read, so the change
        // reaches Exceptions without a second Initialize.
        diagnostics.Update(patch);

        Assert.False(Exceptions.ThrowExceptions);
    }
}

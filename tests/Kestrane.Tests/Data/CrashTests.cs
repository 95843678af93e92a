/*
 * Kills a separate saving process again and again and checks that its store file holds one
 * complete state each time. RunAndKill starts the child, follows the "started" and "saved" lines
 * it prints and kills it after a short delay; ReadStoredState then opens the child's file in this
 * process and returns the counter it finds. Each round's counter must be what the next child
 * reports on starting, so all rounds must share the same data folder.
 */
using System.Diagnostics;
using Kestrane.Data;
using Kestrane.Tests.Host;
using Loom;
using Child = DataCrashChild.Program;

namespace Kestrane.Tests.Data;

/// <summary>A process that saves in a loop is killed at random moments; every restart must find one whole saved state.</summary>
public sealed class CrashTests : IDisposable
{
    private readonly FrameworkFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_kill_at_any_moment_leaves_the_state_before_or_after_the_last_save()
    {
        var childData = Path.Combine(_fixture.RootPath, "child-data");
        Directory.CreateDirectory(childData);
        // The seed fixes the delays, but the exact moment of each kill still depends on how the
        // processes are scheduled.
        var random = new Random(1234);
        // The first child finds an empty folder and must report 0.
        var last = 0;
        var kills = 0;
        var watch = Stopwatch.StartNew();

        while (kills < 10 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            var printed = RunAndKill(childData, random.Next(0, 60), out var started);
            // The child's own load has to agree with what this process read after the previous
            // kill.
            Assert.Equal(last, started);
            kills++;

            var stored = ReadStoredState(childData);
            // A kill may fall between a finished save and the line that reports it: with 7
            // printed, the store may hold 7 or 8. Less means a reported save was lost.
            Assert.InRange(stored, printed, printed + 1);
            last = stored;
        }

        // The loop also ends after 20 seconds, so reaching ten kills has to be checked.
        Assert.True(kills >= 10, "the child could not be run often enough");
        Assert.True(last > 10, "the child saved too little to make the test meaningful");
    }

    /// <summary>Runs the child until it has saved at least once, waits, kills it; gives the last save it reported.</summary>
    private int RunAndKill(string childData, int delayMs, out int started)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child's assembly is the first argument to dotnet, followed by the content folder and
        // the data folder.
        start.ArgumentList.Add(typeof(Child).Assembly.Location);
        start.ArgumentList.Add(_fixture.ContentPath);
        start.ArgumentList.Add(childData);
        using var process = Process.Start(start)!;
        var lastSaved = -1;
        var startedAt = -1;
        var firstSave = new ManualResetEventSlim();
        // Runs on another thread, hence the volatile access; null data marks the end of the
        // output.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            if (e.Data.StartsWith("started ", StringComparison.Ordinal))
            {
                Volatile.Write(ref startedAt, int.Parse(e.Data[8..]));
            }
            else if (e.Data.StartsWith("saved ", StringComparison.Ordinal))
            {
                // Stored before the event is set, so the waiting thread never wakes to find -1.
                // "saved 12" gives 12 from position 6 on.
                Volatile.Write(ref lastSaved, int.Parse(e.Data[6..]));
                firstSave.Set();
            }
        };
        process.BeginOutputReadLine();
        // Read in the background, as a full error pipe would stall the child.
        var errors = process.StandardError.ReadToEndAsync();
        // The error text is only taken once the child has ended, since waiting for it earlier
        // would block.
        Assert.True(firstSave.Wait(TimeSpan.FromSeconds(15)), "the child never saved: " + (process.HasExited ? errors.Result : "still running"));
        Thread.Sleep(delayMs);
        process.Kill(entireProcessTree: true);
        // Without a timeout this also waits for the redirected output to be read to its end, so
        // lastSaved includes the last line printed before the kill.
        process.WaitForExit();
        started = Volatile.Read(ref startedAt);
        return Volatile.Read(ref lastSaved);
    }

    private static int ReadStoredState(string childData)
    {
        Prefs.Open(Path.Combine(childData, Prefs.FileName));
        var container = DataContainerController.CreateDefaultDataContainer("0", string.Empty)!;
        container.Initialize(null);
        Assert.True(container.TryLoadAll(out var records, null), "the stored state could not be read");
        // A damaged copy would mean that opening the file had to recover from a broken one.
        Assert.Null(Prefs.LastDamagedCopy);
        // At least two slices are required, so a save covers several store entries and a mix of
        // two saves could be seen.
        Assert.Contains("chunk_0_1", Prefs.GetString("dict_formatter_meta_0"));

        // The other records are derived from the counter: 7 goes with "v7", 3.5 and Filler(7). A
        // mismatch means parts of two saves were mixed.
        var counter = (int)records![Child.CounterKey].property!.Value!;
        Assert.Equal("v" + counter, records[Child.TextKey].property!.Value);
        Assert.Equal(counter * 0.5f, records[Child.HalfKey].property!.Value);
        Assert.Equal(Child.Filler(counter), records[Child.FillerKey].property!.Value);
        return counter;
    }
}

using System.Globalization;

namespace SoundCheck;

/// <summary>
/// Records the game's sound as a player hears it and checks the recording: the game plays in a window on a private virtual
/// screen into a private virtual sound card, a driver inside it works the interface, and every moment it reports is looked
/// up in the recording. Run from the repository root: dotnet run --project tools/SoundCheck -c Release [-- OUT.wav].
/// Needs pulseaudio, pactl, parec, Xvfb and xdotool.
/// </summary>
public static class Program
{
    public const string Marker = "sound-check:";

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        return args.Length > 0 && args[0] == "--play" ? Play(args[1..]) : Check(args.Length > 0 ? args[0] : "sound-check.wav");
    }

    private static int Check(string wav)
    {
        if (SoundBench.Missing() is { } tool)
        {
            Console.Error.WriteLine($"{tool} is not installed: the sound check needs pulseaudio, pactl, parec, Xvfb and xdotool.");
            return 2;
        }

        var data = Path.Combine(Path.GetTempPath(), "sound-check-" + Guid.NewGuid().ToString("N"));
        using var bench = SoundBench.Start("1280x1400x24");
        try
        {
            var game = bench.Launch("dotnet", typeof(Program).Assembly.Location, "--play",
                "--scene", "MainMenu", "--size", "540x960", "--data", data, "--accept-privacy");
            var limit = SoundBench.Now + 240;
            while (!game.HasExited && SoundBench.Now < limit)
            {
                Thread.Sleep(100);
            }

            if (!game.HasExited)
            {
                game.Stop();
                Console.Error.WriteLine("The game did not finish its round in four minutes.");
            }

            var moments = Moments(game.Output);
            if (moments.Count == 0)
            {
                Console.Error.WriteLine("The game reported nothing:\n" + game.Output);
                return 1;
            }

            // Each of these must be there at least once for the round to count.
            var missing = new[] { "click", "music", "silent", "finish", "quiet-music" }.Where(k => moments.All(m => m.Kind != k)).ToList();

            bench.WaitForRecording(moments.Max(m => m.Until) + 0.2);
            bench.Save(wav);
            Console.WriteLine($"Recorded {bench.Recorded:F1} s into {Path.GetFullPath(wav)}.");
            var failed = 0;
            foreach (var m in moments)
            {
                var (ok, what) = Judge(bench, m);
                failed += ok ? 0 : 1;
                Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {m.Kind,-12} at {m.At - moments[0].At,7:F2} s  {what}");
                if (!ok)
                {
                    // What was heard around it, in twentieths of a second.
                    var profile = Enumerable.Range(-10, 40).Select(i => Loudness.Rms(bench.Samples(m.At + i * 0.05, m.At + (i + 1) * 0.05)));
                    Console.WriteLine("     from -0.5 s, dB per 50 ms: " + string.Join(' ', profile.Select(l => l.ToString("F0", CultureInfo.InvariantCulture))));
                }
            }

            // The sound never drops out, but while the music switch is off.
            var off = moments.FirstOrDefault(m => m.Kind == "switch-off");
            var on = off is null ? null : moments.FirstOrDefault(m => m.Kind == "click" && m.At > off.At);
            var spans = off is null || on is null
                ? [(moments[0].At, moments.Max(m => m.Until))]
                : new[] { (moments[0].At, off.At), (on.At + 0.3, moments.Max(m => m.Until)) };
            var dropout = spans.Max(span => Loudness.LongestSilence(bench.Samples(span.Item1, span.Item2), SoundBench.Rate));
            var steady = dropout < 0.025;
            failed += steady ? 0 : 1;
            Console.WriteLine($"{(steady ? "ok  " : "FAIL")} {"no dropout",-12} the longest silence of the round, the switch aside, is {dropout * 1000:F0} ms");

            // The driver says why its round ended: "done" when it went all the way.
            var end = game.Output.Split('\n').LastOrDefault(l => l.Contains(Marker.TrimEnd(':') + " ends:", StringComparison.Ordinal))?.Trim() ?? "the game ended without a word";
            var whole = end.EndsWith("ends: done", StringComparison.Ordinal);
            if (!whole)
            {
                failed++;
                Console.WriteLine($"FAIL the round was cut short: {end}");
            }

            foreach (var kind in missing)
            {
                failed++;
                Console.WriteLine($"FAIL no {kind} moment in the round");
            }

            Console.WriteLine(failed == 0 ? "Every moment sounded as it should." : $"{failed} moment(s) did not sound as they should.");
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>What the game reported: a kind, when, and until when its sound is judged.</summary>
    public sealed record Moment(string Kind, double At, double Until);

    public static List<Moment> Moments(string output)
    {
        var list = new List<Moment>();
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            var parts = line[(at + Marker.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
            {
                var until = parts.Length >= 3 && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var u) ? u : t;
                list.Add(new Moment(parts[0], t, until));
            }
        }

        return list;
    }

    private static (bool Ok, string What) Judge(SoundBench bench, Moment m)
    {
        const int rate = SoundBench.Rate;
        switch (m.Kind)
        {
            case "click":
            {
                // Heard within 100 ms of the release, over whatever played before it.
                var before = Loudness.Peak(bench.Samples(m.At - 0.5, m.At), rate);
                var after = Loudness.Peak(bench.Samples(m.At, m.At + 0.1), rate);
                var onset = Loudness.Onset(bench.Samples(m.At, m.At + 0.3), rate, before + 6);
                return (after > -30 && after > before + 6,
                    $"loudest 10 ms {after:F1} dB in the 100 ms after, {before:F1} dB before; heard {(onset is { } o ? $"{o * 1000:F0} ms" : "never")} after the release");
            }
            case "silent":
            {
                // The music switch off: nothing at all comes out.
                var level = Loudness.Rms(bench.Samples(m.At, m.Until));
                return (level < -90, $"{level:F1} dB over {m.Until - m.At:F1} s");
            }
            case "music" or "quiet-music":
            {
                // Every quarter second holds the music, quiet; after a run only the music is left, so it is quieter still.
                var loudest = -999.0;
                var softest = 999.0;
                for (var t = m.At; t + 0.25 <= m.Until + 1e-6; t += 0.25)
                {
                    var level = Loudness.Rms(bench.Samples(t, t + 0.25));
                    loudest = Math.Max(loudest, level);
                    softest = Math.Min(softest, level);
                }

                var ceiling = m.Kind == "music" ? -24 : -27;
                return (softest > -48 && loudest < ceiling, $"{softest:F1} to {loudest:F1} dB per quarter second over {m.Until - m.At:F1} s");
            }
            case "finish" or "fail":
            {
                // The jingle or the fall stands well out of what played before it (the music, a knock of the settling vehicle).
                var before = Loudness.Rms(bench.Samples(m.At - 0.5, m.At));
                var after = Loudness.Peak(bench.Samples(m.At, m.At + 0.5), rate);
                var onset = Loudness.Onset(bench.Samples(m.At, m.At + 0.5), rate, before + 6);
                return (after > -28 && after > before + 10 && onset < 0.1,
                    $"loudest 10 ms {after:F1} dB in the half second after, {before:F1} dB on average before; heard {(onset is { } o ? $"{o * 1000:F0} ms" : "never")} after{(m.Kind == "fail" ? " (this run did not reach the finish)" : string.Empty)}");
            }
            default:
                return (true, "(reported only)");
        }
    }

    private static int Play(string[] args)
    {
        Driver.Requested = true;
        return App.Program.Main(args);
    }
}

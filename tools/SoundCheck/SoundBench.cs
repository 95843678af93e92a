using System.Diagnostics;
using System.Globalization;

namespace SoundCheck;

/// <summary>
/// A private sound server whose only output is a virtual sink, recorded from the moment it starts, and a virtual screen.
/// A program started through <see cref="Launch"/> draws on that screen and plays into the recording. Times are wall-clock
/// seconds (<see cref="Now"/>), the same in every process on the machine, so an event a child reports can be found in the
/// recording. Nothing of the user's own sound server or display is touched.
/// </summary>
public sealed class SoundBench : IDisposable
{
    public const int Rate = 44100;

    private static readonly string[] Tools = ["pulseaudio", "pactl", "parec", "Xvfb", "xdotool"];

    private readonly string _folder;
    private readonly List<Process> _children = new();
    private readonly object _lock = new();
    private short[] _samples = new short[Rate * 60];
    private long _count;
    private double _start = double.MaxValue;
    private Thread? _reader;
    private Process? _recorder;

    private SoundBench(string folder) => _folder = folder;

    /// <summary>The X display the programs draw on, as ":N".</summary>
    public string Display { get; private set; } = string.Empty;

    /// <summary>The socket of the private sound server.</summary>
    public string Server => "unix:" + Path.Combine(_folder, "pulse", "native");

    public static double Now => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Seconds recorded so far.</summary>
    public double Recorded
    {
        get
        {
            lock (_lock)
            {
                return _count / (double)Rate;
            }
        }
    }

    /// <summary>The first of the programs this needs that is not installed, or null when all are.</summary>
    public static string? Missing() => Tools.FirstOrDefault(t => Which(t) is null);

    public static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>Starts the sound server with its sink, the recording and a screen of the given size ("1280x1400x24").</summary>
    public static SoundBench Start(string screen)
    {
        var bench = new SoundBench(Path.Combine(Path.GetTempPath(), "sound-bench-" + Guid.NewGuid().ToString("N")));
        try
        {
            bench.StartServer();
            bench.StartScreen(screen);
            bench.StartRecording();
            return bench;
        }
        catch
        {
            bench.Dispose();
            throw;
        }
    }

    /// <summary>The variables a child needs to draw on the screen and play into the recording.</summary>
    public void Prepare(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Display;
        start.Environment["PULSE_SERVER"] = Server;
        start.Environment.Remove("WAYLAND_DISPLAY");
    }

    /// <summary>Starts a program on the screen and the sound server; it is ended with the bench at the latest.</summary>
    public LaunchedProgram Launch(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        Prepare(start);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        _children.Add(process);
        return new LaunchedProgram(process);
    }

    /// <summary>The recorded samples between two wall-clock times (as much of the span as has been recorded).</summary>
    public float[] Samples(double from, double to)
    {
        lock (_lock)
        {
            if (_count == 0)
            {
                return [];
            }

            var a = (long)Math.Clamp(Math.Floor((from - _start) * Rate), 0, _count);
            var b = (long)Math.Clamp(Math.Ceiling((to - _start) * Rate), a, _count);
            var result = new float[b - a];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = _samples[a + i] / 32768f;
            }

            return result;
        }
    }

    /// <summary>Waits until the recording has reached a wall-clock time.</summary>
    public void WaitForRecording(double until, double timeoutSeconds = 10)
    {
        var limit = Now + timeoutSeconds;
        while (Now < limit)
        {
            lock (_lock)
            {
                if (_count > 0 && _start + _count / (double)Rate >= until)
                {
                    return;
                }
            }

            Thread.Sleep(10);
        }

        throw new TimeoutException("the recording stopped coming in");
    }

    /// <summary>Writes the whole recording as a 16-bit mono WAV file.</summary>
    public void Save(string path)
    {
        lock (_lock)
        {
            var all = new float[_count];
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = _samples[i] / 32768f;
            }

            SoundSynth.Wav.Write(path, all, Rate);
        }
    }

    /// <summary>Runs xdotool on the screen; throws when it fails.</summary>
    public string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        Prepare(start);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.Trim()}");
        }

        return output;
    }

    /// <summary>Where the first window of that title is on the screen: (x, y, width, height).</summary>
    public (int X, int Y, int Width, int Height) Window(string title, double timeoutSeconds = 30)
    {
        var limit = Now + timeoutSeconds;
        while (true)
        {
            try
            {
                var found = Xdo("search", "--onlyvisible", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0)
                {
                    var values = Xdo("getwindowgeometry", "--shell", found[0]).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                        .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
                    return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
                }
            }
            catch (InvalidOperationException) when (Now < limit)
            {
                // Not there yet: xdotool fails when the search finds nothing.
            }

            if (Now >= limit)
            {
                throw new TimeoutException($"no window \"{title}\" appeared");
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>Presses and releases the left button at a screen point as a hand would; returns when the release was sent.</summary>
    public double Click(int x, int y)
    {
        Xdo("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Xdo("mousedown", "1");
        Thread.Sleep(80);
        // The click happens at the release; the time is taken before it is sent, so a sound can only come after it.
        var at = Now;
        Xdo("mouseup", "1");
        return at;
    }

    public void Dispose()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var p = _children[i];
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            p.Dispose();
        }

        _children.Clear();
        _reader?.Join(2000);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket the server left behind; the temporary folder goes with the next clean-up.
        }
    }

    private void StartServer()
    {
        var runtime = Path.Combine(_folder, "pulse");
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = new ProcessStartInfo("pulseaudio") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // No default script: only the socket and one virtual sink, and nothing that suspends it while idle.
        foreach (var a in new[]
                 {
                     "--daemonize=no", "--system=false", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--realtime=no",
                     "--high-priority=no", "--disable-shm=yes", "--log-target=stderr",
                     "--load=module-native-protocol-unix auth-anonymous=1 socket=" + Path.Combine(runtime, "native"),
                     "--load=module-null-sink sink_name=rec rate=" + Rate,
                 })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["PULSE_RUNTIME_PATH"] = runtime;
        start.Environment["PULSE_STATE_PATH"] = runtime;
        var server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        _children.Add(server);
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();

        var limit = Now + 15;
        while (true)
        {
            if (server.HasExited)
            {
                throw new InvalidOperationException($"pulseaudio ended at once (exit {server.ExitCode})");
            }

            var info = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add(Server);
            info.ArgumentList.Add("info");
            using (var p = Process.Start(info)!)
            {
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit(5000);
                if (p.ExitCode == 0)
                {
                    return;
                }
            }

            if (Now > limit)
            {
                throw new TimeoutException("the sound server did not answer");
            }

            Thread.Sleep(100);
        }
    }

    private void StartScreen(string screen)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        var x = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _children.Add(x);
        x.ErrorDataReceived += (_, _) => { };
        x.BeginErrorReadLine();
        var line = x.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is not { } number || !int.TryParse(number.Trim(), out _))
        {
            throw new TimeoutException("Xvfb did not report its display");
        }

        Display = ":" + number.Trim();
    }

    private void StartRecording()
    {
        var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-s", Server, "-d", "rec.monitor", "--raw", "--format=s16le", "--rate=" + Rate, "--channels=1", "--latency-msec=10" })
        {
            start.ArgumentList.Add(a);
        }

        _recorder = Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
        _children.Add(_recorder);
        _recorder.ErrorDataReceived += (_, _) => { };
        _recorder.BeginErrorReadLine();
        var stream = _recorder.StandardOutput.BaseStream;
        _reader = new Thread(() => Read(stream)) { IsBackground = true, Name = "recording" };
        _reader.Start();
        var limit = Now + 15;
        while (Recorded == 0)
        {
            if (Now > limit)
            {
                throw new TimeoutException("the recording did not start");
            }

            Thread.Sleep(10);
        }
    }

    private void Read(Stream stream)
    {
        var buffer = new byte[4096];
        var odd = -1;
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(buffer, 0, buffer.Length);
            }
            catch (IOException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            if (n <= 0)
            {
                return;
            }

            var arrived = Now;
            lock (_lock)
            {
                var i = 0;
                if (odd >= 0)
                {
                    Append((short)(odd | (buffer[0] << 8)));
                    odd = -1;
                    i = 1;
                }

                for (; i + 1 < n; i += 2)
                {
                    Append((short)(buffer[i] | (buffer[i + 1] << 8)));
                }

                if (i < n)
                {
                    odd = buffer[i];
                }

                // Data arrives late, never early: the earliest start any block allows is the best estimate of when sample 0 was made.
                _start = Math.Min(_start, arrived - _count / (double)Rate);
            }
        }
    }

    private void Append(short sample)
    {
        if (_count == _samples.Length)
        {
            Array.Resize(ref _samples, _samples.Length * 2);
        }

        _samples[_count++] = sample;
    }
}

/// <summary>A program started on the bench: its output lines as they come, each with the wall-clock time it arrived.</summary>
public sealed class LaunchedProgram
{
    private readonly Process _process;
    private readonly List<(double At, string Line)> _lines = new();

    internal LaunchedProgram(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines.Select(l => l.Line));
            }
        }
    }

    /// <summary>The first line that contains the text, waiting for it; null when the time ran out or the program ended.</summary>
    public (double At, string Line)? WaitFor(string text, double timeoutSeconds)
    {
        var limit = SoundBench.Now + timeoutSeconds;
        while (true)
        {
            lock (_lines)
            {
                foreach (var l in _lines)
                {
                    if (l.Line.Contains(text, StringComparison.Ordinal))
                    {
                        return l;
                    }
                }
            }

            if (SoundBench.Now > limit || _process.HasExited)
            {
                return null;
            }

            Thread.Sleep(20);
        }
    }

    public void Stop()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add((SoundBench.Now, line));
        }
    }
}

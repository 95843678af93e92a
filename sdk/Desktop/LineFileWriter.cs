using System.Text;
using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// Appends lines to one file on a worker thread, so the game's thread only queues them. <see cref="Flush"/> waits until
/// everything queued is on disk; disposing flushes first, so a normal quit loses nothing.
/// </summary>
internal sealed class LineFileWriter : IDisposable
{
    private const int BatchDelayMilliseconds = 10;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly Func<object, string> _format;
    private readonly Thread _thread;
    private List<object> _pending = [];
    private List<object> _spare = [];
    private bool _writing;
    private bool _idle;
    private bool _stopping;
    private bool _reportedFailure;

    public LineFileWriter(string path, Func<object, string> format)
    {
        _path = path;
        _format = format;
        _thread = new Thread(Run) { IsBackground = true, Name = "LineFileWriter " + Path.GetFileName(path) };
        _thread.Start();
    }

    public string FilePath => _path;

    public void Append(object item)
    {
        lock (_gate)
        {
            _pending.Add(item);
            // Only a sleeping worker needs waking; a busy one takes this line with its next batch.
            if (_idle)
            {
                _idle = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Blocks until every line queued so far has been written (or failed to be).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while ((_pending.Count > 0 || _writing) && _thread.IsAlive)
            {
                Monitor.Wait(_gate, 100);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            List<object> batch;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_stopping)
                {
                    _idle = true;
                    Monitor.Wait(_gate);
                }

                _idle = false;
                if (_pending.Count == 0)
                {
                    return;
                }

                if (!_stopping)
                {
                    // A short gathering pause turns a burst of lines into one write and one wake-up.
                    Monitor.Wait(_gate, BatchDelayMilliseconds);
                }

                batch = _pending;
                _pending = _spare;
                _writing = true;
            }

            Write(batch);
            batch.Clear();
            lock (_gate)
            {
                _spare = batch;
                _writing = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Write(List<object> batch)
    {
        var text = new StringBuilder(batch.Count * 96);
        foreach (var item in batch)
        {
            text.Append(_format(item)).Append('\n');
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.AppendAllText(_path, text.ToString(), new UTF8Encoding(false));
            _reportedFailure = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_reportedFailure)
            {
                _reportedFailure = true;
                EngineLog.Error($"Desktop plug-ins: cannot write {_path}: {e.Message}; {batch.Count} line(s) were not written.");
            }
        }
    }
}

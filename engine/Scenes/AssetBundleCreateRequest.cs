namespace Loom;

/// <summary>A bundle load running on a worker thread; poll it once per frame.</summary>
public sealed class AssetBundleCreateRequest
{
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _done = new();
    private volatile bool _aborted;
    private volatile bool _isDone;
    private volatile float _progress;

    public bool IsDone => _isDone;

    /// <summary>0 to 1 over the unpacking and checking.</summary>
    public float Progress
    {
        get => _progress;
        internal set => _progress = value;
    }

    /// <summary>The loaded bundle; null until done, and after a failed or aborted load.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the load failed; null while it runs and after success.</summary>
    public string? Error { get; private set; }

    public bool IsAborted => _aborted;

    /// <summary>Stops the load and drops what it made; a bundle it already finished is unloaded (objects taken from it stay).</summary>
    public void Abort()
    {
        AssetBundle? made;
        lock (_gate)
        {
            _aborted = true;
            made = AssetBundle;
            AssetBundle = null;
        }

        made?.Unload(false);
    }

    public bool WaitForCompletion(TimeSpan timeout) => _done.Wait(timeout);

    internal void ThrowIfAborted()
    {
        if (_aborted)
        {
            throw new BundleException("the load was aborted");
        }
    }

    internal bool TryComplete(AssetBundle bundle)
    {
        lock (_gate)
        {
            if (_aborted)
            {
                return false;
            }

            AssetBundle = bundle;
            _progress = 1f;
            _isDone = true;
        }

        _done.Set();
        return true;
    }

    internal void Fail(string message)
    {
        lock (_gate)
        {
            Error = message;
            AssetBundle = null;
            _progress = 1f;
            _isDone = true;
        }

        _done.Set();
    }
}

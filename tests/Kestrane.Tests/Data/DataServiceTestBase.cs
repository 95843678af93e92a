using Kestrane.Data;

namespace Kestrane.Tests.Data;

/// <summary>A running data service over a fresh store, restartable with another "data" node.</summary>
public abstract class DataServiceTestBase : IDisposable
{
    protected DataFixture _data = new();

    protected static IDataService Data => global::Core.Data!;

    /// <summary>Starts the framework again over the same store with <paramref name="node"/> as the "data" node.</summary>
    protected void Restart(string node, Action? beforeStart = null)
    {
        _data.Dispose();
        _data = new DataFixture(node, start: false);
        beforeStart?.Invoke();
        _data.Start();
    }

    public virtual void Dispose()
    {
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}

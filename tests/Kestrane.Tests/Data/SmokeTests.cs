/*
 * Sets a coin count through the static Core.Data, saves it, restarts from disk through the fixture
 * and reads the value back.
 */
namespace Kestrane.Tests.Data;

public sealed class PersistenceTests : IDisposable
{
    private readonly DataFixture _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_value_saved_in_one_run_is_read_back_in_the_next()
    {
        var handle = global::Core.Data!.GetProperty("coins", 5);
        Assert.Equal(5, handle!.Value);
        handle.Value = 7;
        bool? saved = null;
        global::Core.Data.SaveAllImmediately(ok => saved = ok);
        // A null here would mean the callback had not run before SaveAllImmediately returned.
        Assert.True(saved);

        _data.RestartFromDisk();

        // The default passed is still 5, so 7 has to come from the saved data.
        Assert.Equal(7, global::Core.Data.GetProperty("coins", 5)!.Value);
    }
}

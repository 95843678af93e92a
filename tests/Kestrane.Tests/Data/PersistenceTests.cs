/*
 * Saves property values through the data service, restarts the framework from disk and checks that
 * the values come back. PersistenceTests runs on the fixture's default "data" node.
 * ShippedConfigurationTests starts from the config.json found under the test output folder and
 * also checks the containers, profile and store key that it leads to. After a restart both go
 * through global::Core.Data again, not through a service held from before.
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
        Assert.True(saved);

        _data.RestartFromDisk();

        // The default passed here is 5 again, so 7 can come from the store alone.
        Assert.Equal(7, global::Core.Data.GetProperty("coins", 5)!.Value);
    }
}

public sealed class ShippedConfigurationTests : IDisposable
{
    private readonly DataFixture _data;

    public ShippedConfigurationTests()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Core", "config.json"));
        // The fixture is created unstarted, because the shipped config has to be written before
        // Start brings up the framework that reads it.
        _data = new DataFixture(start: false);
        _data.Framework.WriteConfig(shipped);
        _data.Start();
    }

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_shipped_data_node_gives_local_and_internal_with_their_default_layout()
    {
        var service = _data.Service;
        Assert.Equal("Local", service.DefaultContainerKey);
        Assert.Equal("Internal", service.InternalContainerKey);
        Assert.True(service.IsContainerInitialized("Local"));
        Assert.True(service.IsContainerInitialized("Internal"));
        Assert.True(service.IsContainerAvailable("Local"));
        Assert.Equal("DefaultProfile", service.CurrentProfileKey);

        service.GetProperty("coins", 5)!.Value = 9;
        service.SaveAllImmediately();

        Assert.Equal("chunk_0_0", Loom.Prefs.GetString("dict_formatter_meta_0"));
        _data.RestartFromDisk();
        Assert.Equal(9, global::Core.Data!.GetProperty("coins", 5)!.Value);
    }
}

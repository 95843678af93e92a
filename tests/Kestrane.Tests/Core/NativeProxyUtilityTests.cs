/*
 * Exercises the registry of named native proxies: creation with an initialiser, lookup by name,
 * and removal. The registry is static, so the constructor resets it before it starts the host, and
 * Dispose shuts the host down before it resets again; proxies therefore do not pass from one test
 * to the next. ProxyReceiver copies in Awake what the initialiser has written, which makes the
 * order of the two visible to the test.
 */
using Kestrane.Native;
using Loom;

namespace Kestrane.Tests.Core;

public sealed class ProxyReceiver : Component
{
    public string? InitialisedWith;
    public string? SeenAtAwake;

    protected override void Awake() => SeenAtAwake = InitialisedWith;
}

public sealed class ProxyHelper : Component
{
}

public sealed class NativeProxyUtilityTests : IDisposable
{
    private readonly TestHost host;

    public NativeProxyUtilityTests()
    {
        NativeProxyUtility.ResetState();
        // Over the content folder in use: the proxies need none of their own.
        host = new TestHost(contentPath: EngineApp.DataPath, scratchFolder: "kestrane-proxy");
    }

    public void Dispose()
    {
        host.Dispose();
        NativeProxyUtility.ResetState();
    }

    [Fact]
    public void A_proxy_is_created_once_initialised_before_start_up_and_kept_under_the_persistent_parent()
    {
        Component[]? all = null;
        var proxy = NativeProxyUtility.GetOrAddNativeProxy<ProxyReceiver>("core_test_receiver",
            (c, components) => { c.InitialisedWith = "ready"; all = components; }, [typeof(ProxyHelper)]);

        // A second request under the same name and type returns the existing component, so it
        // needs neither initialiser nor extra component types.
        Assert.Same(proxy, NativeProxyUtility.GetOrAddNativeProxy<ProxyReceiver>("core_test_receiver"));
        Assert.Same(proxy, NativeProxyUtility.GetNativeProxy<ProxyReceiver>("core_test_receiver"));
        Assert.Equal("ready", proxy.SeenAtAwake);
        Assert.Contains(all!, c => c is ProxyHelper);
        Assert.Equal("core_test_receiver", proxy.SceneObject.Name);
        Assert.True(proxy.SceneObject.ActiveSelf);
        Assert.Equal(NativeProxyUtility.ParentName, proxy.Transform.Parent!.SceneObject.Name);
        Assert.Same(SceneManager.PersistentScene, proxy.Transform.Root.SceneObject.Scene);
    }

    [Fact]
    public void Removing_destroys_the_object_and_a_second_removal_answers_false()
    {
        var proxy = NativeProxyUtility.GetOrAddNativeProxy<ProxyReceiver>("core_test_removed");

        Assert.True(NativeProxyUtility.RemoveNativeProxy<ProxyReceiver>("core_test_removed"));
        // The check comes one simulated frame after the removal, so the test does not require the
        // object to be gone as soon as RemoveNativeProxy returns.
        host.Frames(1, 0.016f);

        // The local still holds its reference, so this must go through the component type's own ==
        // operator, which answers true once the object is destroyed. Assert.Null looks at the bare
        // reference and would fail.
        Assert.True(proxy == null);
        Assert.False(NativeProxyUtility.RemoveNativeProxy<ProxyReceiver>("core_test_removed"));
        Assert.Null(NativeProxyUtility.GetNativeProxy<ProxyReceiver>("core_test_removed"));
    }
}

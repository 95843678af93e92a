using System.Net;
using Kestrane.Assets;
using Kestrane.Engine;
using Kestrane.Tests.Host;

namespace Kestrane.Tests.Assets;

/// <summary>A clock the tests move by hand.</summary>
public sealed class FakeTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The framework with the component host and the assets service over a fresh (or a given, to play a restart) data
/// folder, configured with the given "CoreAssets" node.
/// </summary>
public sealed class AssetsFixture : IDisposable
{
    private readonly TimeProvider _previousClock = AssetsService.Clock;

    public AssetsFixture(string? coreAssets, string? dataPath = null, bool start = true, TimeProvider? clock = null)
    {
        var assets = coreAssets is null ? string.Empty : ",\"CoreAssets\":" + coreAssets;
        Framework = new FrameworkFixture(
            $$"""{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true}{{assets}}}""",
            [typeof(IComponentHostService), typeof(IAssetsService)], dataPath: dataPath);
        if (clock is not null)
        {
            AssetsService.Clock = clock;
        }

        if (start)
        {
            Start();
        }
    }

    public FrameworkFixture Framework { get; }

    public AssetsService Service => (AssetsService)global::Core.Assets!;

    public string DataPath => Framework.DataPath;

    /// <summary>A path under the persistent data folder.</summary>
    public string Data(string relative) => Path.Combine(Framework.DataPath, relative);

    public string Streaming(string relative) => Path.Combine(Framework.ContentPath, "StreamingAssets", relative);

    public void Start()
    {
        global::Core.Initialize();
        Assert.True(global::Core.IsInitialized, "the framework did not start");
        Assert.True(Service.CacheSweep.Wait(TimeSpan.FromSeconds(10)), "the cache sweep did not end");
        // Lines logged on the sweep's thread reach the log at the next frame.
        Framework.Frames(1);
    }

    /// <summary>Runs frames for a while, so that anything that would still happen happens.</summary>
    public void Settle(int milliseconds = 150)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            Framework.Frames(1);
            Thread.Sleep(2);
        }
    }

    public void WriteCached(string relative, byte[] content, uint version, string? mimeType = null, string extension = "")
    {
        var full = Data(relative + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        File.WriteAllText(Data(relative + ".meta"), $$"""{"fileVersion":{{version}},"mimeType":{{(mimeType is null ? "null" : "\"" + mimeType + "\"")}},"fileExtension":"{{extension}}"}""");
    }

    public void Dispose()
    {
        Loom.AssetBundle.UnloadAll(true);
        Framework.Dispose();
        AssetsService.Clock = _previousClock;
    }

    /// <summary>The "CoreAssets" node of one resource on the server, without variants.</summary>
    public static string OneResource(LocalHttpServer server, string identifier, string serverPath, uint requiredVersion = 1, string extra = "") =>
        $$$"""{"timeout":5000,"serverConfig":{"url":"{{{server.BaseUrl}}}"},"resources":[{"identifier":"{{{identifier}}}","defaultVariant":{"requiredVersion":{{{requiredVersion}}},"serverRelativePath":"{{{serverPath}}}"{{{extra}}}}}]}""";

    public static Task Stall(Stream stream, CancellationToken token) => Task.Delay(Timeout.Infinite, token);

    /// <summary>An answer that promises more bytes than it sends and then closes the connection.</summary>
    public static Func<ReceivedRequest, Stream, CancellationToken, Task> CutOff(byte[] body, string contentType = "application/octet-stream") =>
        (_, stream, token) => LocalHttpServer.WriteAnswer(stream, 200, body[..(body.Length / 2)], contentType, token, declaredLength: body.Length);

    public static Func<ReceivedRequest, Stream, CancellationToken, Task> Typed(byte[] body, string contentType, int status = (int)HttpStatusCode.OK) =>
        (_, stream, token) => LocalHttpServer.WriteAnswer(stream, status, body, contentType, token);
}

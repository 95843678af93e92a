using Kestrane;
using Kestrane.Assets;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Utility;
using Loom;

namespace AssetsDownloadChild;

/// <summary>
/// Starts the framework with the assets service, downloads the configured resource <see cref="ResourceName"/> and the
/// temporary file of the URL it is given, and runs frames until it is killed. It prints "receiving" once both
/// downloads have received part of their files, so the kill test knows the files are being written.
/// </summary>
public static class Program
{
    public const string ResourceName = "level";

    public static int Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: AssetsDownloadChild <content folder> <data folder> <temporary url>");
            return 2;
        }

        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IAssetsService)];
        var host = new HeadlessHost(new HostOptions { ContentPath = args[0], PersistentDataPath = args[1], RunStartHooks = false });
        host.Start();
        Kestrane.Engine.Application.CacheRuntimeValues();
        ThreadUtility.SetMainThreadId();
        global::Core.Initialize();
        var assets = global::Core.Assets!;
        var resourceReceiving = false;
        var temporaryReceiving = false;
        var told = false;
        void Tell()
        {
            if (resourceReceiving && temporaryReceiving && !told)
            {
                told = true;
                Console.WriteLine("receiving");
            }
        }

        assets.DownloadResource(ResourceName, p =>
        {
            resourceReceiving |= p > 0f;
            Tell();
        }, null, r => Console.WriteLine("failed " + r.Error));
        assets.DownloadTemporaryResource(args[2], 1, p =>
        {
            temporaryReceiving |= p > 0f;
            Tell();
        }, null, r => Console.WriteLine("failed " + r?.Error));
        while (true)
        {
            host.RunFrame(1f / 60f);
            Thread.Sleep(5);
        }
    }
}

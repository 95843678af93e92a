/*
 * Builds a campaign server and a client for it in a fixed order: a root folder of its own, the
 * console, the catalog that reports to that console, the server over the catalog, and the client
 * at the server's address. Dispose goes the other way and deletes the root folder last. FolderWith
 * prepares a smaller or altered campaign folder, which must be finished before it is passed to the
 * constructor, because the catalog is loaded there.
 */
using CampaignServer;

namespace Norva.Tests.CampaignService;

/// <summary>The local campaign service in this process, on a free loopback port, over a campaign folder; its console and events file are kept.</summary>
public sealed class LocalCampaignService : IDisposable
{
    private readonly StringWriter _console = new();

    public LocalCampaignService(string? folder = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "campaign-service-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Console = TextWriter.Synchronized(_console);
        Catalog = CampaignCatalog.Load(folder ?? SampleFolder.Locate(), Console);
        // Port 0 lets the system choose, so the address is known only once the server has started;
        // the client takes it from Server.BaseAddress.
        Server = CampaignHttpServer.Start(0, Catalog, new EventRecorder(Path.Combine(Root, "events.jsonl"), Console), Console);
        // Redirects are not followed so that tests can see the 302 and its Location; the time-out
        // turns a hanging request into a failure.
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(Server.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
    }

    public string Root { get; }
    public TextWriter Console { get; }
    public CampaignCatalog Catalog { get; }
    public CampaignHttpServer Server { get; }
    public HttpClient Http { get; }

    public string ConsoleText
    {
        get
        {
            // The synchronized writer locks on itself for each write, so holding the same lock
            // keeps server threads from writing while the text is copied.
            lock (Console)
            {
                return _console.ToString();
            }
        }
    }

    public string EventsFile => Server.Events.File;

    public Task<HttpResponseMessage> Post(string path, string body) =>
        Http.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));

    public Task<HttpResponseMessage> Get(string url) => Http.GetAsync(url);

    /// <summary>A campaign folder of the sample's games picked by folder name, in that order.</summary>
    public static string FolderWith(string root, params string[] games)
    {
        var sample = SampleFolder.Locate();
        var folder = Path.Combine(root, "campaigns-" + Guid.NewGuid().ToString("N"));
        foreach (var game in games)
        {
            var target = Directory.CreateDirectory(Path.Combine(folder, game)).FullName;
            foreach (var file in Directory.GetFiles(Path.Combine(sample, game)))
            {
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
            }
        }

        File.Copy(Path.Combine(sample, CampaignCatalog.HostPageFile), Path.Combine(folder, CampaignCatalog.HostPageFile));
        // The index is written anew and not copied, as it may name only the chosen folders: for
        // one game it reads {"campaign":"test","games":["hoop-hopper"]}.
        File.WriteAllText(Path.Combine(folder, CampaignCatalog.IndexFile),
            System.Text.Json.JsonSerializer.Serialize(new { campaign = "test", games }));
        return folder;
    }

    public void Dispose()
    {
        Http.Dispose();
        Server.Dispose();
        // A file still in use leaves the folder behind rather than failing a test that has already
        // passed.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

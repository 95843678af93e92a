/*
 * Runs a command line with two modes: a first argument of "generate" writes the sample campaigns,
 * and anything else is read as options for the server. Serving loads the catalog, starts the HTTP
 * server and then blocks until Ctrl+C or process exit. Wrong usage and the expected failures print
 * one message to standard error and return 2; a normal end returns 0.
 */
using System.Globalization;

namespace CampaignServer;

/// <summary>
/// The campaign service for trying cross-promotion on the desktop and for tests of its wire format:
///   CampaignServer [--port N] [--folder DIR] [--events FILE]   serves the campaigns of DIR on 127.0.0.1
///   CampaignServer generate [DIR]                              draws the sample campaigns into DIR
/// </summary>
public static class Program
{
    public const string Usage = "usage: CampaignServer [--port N] [--folder DIR] [--events FILE]\n       CampaignServer generate [DIR]";

    public static string DefaultEventsFile => Path.Combine(Path.GetTempPath(), "campaign-server", "events.jsonl");

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "generate")
            {
                if (args.Length > 2)
                {
                    return Fail(Usage);
                }

                // Without DIR the repository is searched for, and a failed search ends in the
                // catch below.
                var folder = args.Length == 2 ? args[1] : SampleFolder.Locate();
                Generator.SampleCampaigns.Write(folder, Console.Out);
                return 0;
            }

            return Serve(args);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or InvalidDataException or IOException or UnauthorizedAccessException or System.Net.HttpListenerException)
        {
            return Fail(e.Message);
        }
    }

    private static int Serve(string[] args)
    {
        var port = CampaignHttpServer.DefaultPort;
        string? folder = null;
        var events = DefaultEventsFile;
        for (var i = 0; i < args.Length; i++)
        {
            // Null for the last argument, so an option without its value matches no case and falls
            // through to the usage message.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // Digits only, with no sign or spaces; "0", "+80" and "70000" all end in the usage
                // message.
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 65535:
                    port = p;
                    // Steps over the value, which would otherwise be read as an option itself.
                    i++;
                    break;
                case "--folder" when value is not null:
                    folder = value;
                    i++;
                    break;
                case "--events" when value is not null:
                    events = value;
                    i++;
                    break;
                default:
                    return Fail(Usage);
            }
        }

        // Loaded before the server starts, so an exception here ends the run before any request is
        // taken.
        var catalog = CampaignCatalog.Load(folder ?? SampleFolder.Locate(), Console.Out);
        var recorder = new EventRecorder(events, Console.Out);
        using var server = CampaignHttpServer.Start(port, catalog, recorder, Console.Out);
        Console.WriteLine($"Campaign service on {server.BaseAddress}/ with {catalog.Campaigns.Count} campaign(s) from {catalog.Folder}");
        Console.WriteLine($"Events are written to {recorder.File}. Ctrl+C stops.");
        Console.WriteLine($"The game's \"CrossPromo.Trov\" node: \"serviceUrl\": \"{server.BaseAddress}/\", " +
                          $"\"bannerHtmlContainer\": \"{server.BaseAddress}{CampaignHttpServer.HostPagePath}\"");

        // Not disposed: the exit signal may still come after Main has returned.
        var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps Ctrl+C from killing the process, so the wait ends, the server is disposed and
            // the exit code is 0.
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}

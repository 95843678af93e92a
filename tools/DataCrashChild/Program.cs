using Kestrane;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Utility;
using Loom;

namespace DataCrashChild;

/// <summary>
/// Changes and saves stored values in a tight loop until it is killed. The crash test kills it at random moments and
/// checks that the store always holds one whole saved state. Each line "saved N" is printed after save N finished.
/// </summary>
public static class Program
{
    public const string CounterKey = "crash.counter";
    public const string TextKey = "crash.text";
    public const string HalfKey = "crash.half";
    public const string FillerKey = "crash.filler";

    /// <summary>A text long enough that the container needs several slices; it is derived from the counter it belongs to.</summary>
    public static string Filler(int counter)
    {
        var random = new Random(counter);
        var chars = new char[300_000];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)('a' + random.Next(26));
        }

        return new string(chars);
    }

    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: DataCrashChild <content folder> <data folder>");
            return 2;
        }

        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService)];
        var host = new HeadlessHost(new HostOptions { ContentPath = args[0], PersistentDataPath = args[1], RunStartHooks = false });
        host.Start();
        ThreadUtility.SetMainThreadId();
        global::Core.Initialize();
        var data = global::Core.Data!;
        var counter = data.GetProperty(CounterKey, 0)!;
        var text = data.GetProperty<string>(TextKey, defaultValue: "v0")!;
        var half = data.GetProperty(HalfKey, 0f)!;
        var filler = data.GetProperty<string>(FillerKey, defaultValue: Filler(0))!;
        Console.WriteLine("started " + counter.Value);

        while (true)
        {
            var next = counter.Value + 1;
            counter.Value = next;
            text.Value = "v" + next;
            half.Value = next * 0.5f;
            filler.Value = Filler(next);
            var saved = false;
            data.SaveAllImmediately(ok => saved = ok);
            if (!saved)
            {
                Console.WriteLine("failed " + next);
                return 1;
            }

            Console.WriteLine("saved " + next);
        }
    }
}

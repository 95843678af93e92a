using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrane.Utility;

/// <summary>
/// Compiles the code the start-up runs next (the framework's services, the configuration and data formats, scene
/// building) on worker threads while the splash plays, so that the steps after the splash do not wait for the compiler.
/// It only compiles: nothing runs, nothing is created.
/// </summary>
public static class CodeWarmUp
{
    private static int started;

    public static void Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }

        // The type list is the framework's shared cache, taken here on the main thread; the rest runs on workers.
        var types = ReflectionUtility.GetAllTypes().Where(t => assemblies.Contains(t.Assembly) && !t.ContainsGenericParameters).ToList();
        // The right-to-left text library, which the localization loads first after the splash.
        _ = Task.Run(Kestrane.Localization.LocalizationService.PrepareAhead);
        _ = Task.Run(() =>
        {
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            var methods = types
                .SelectMany(t => t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                .Where(m => !m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null)
                .Select(m => m.MethodHandle)
                .ToList();
            Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = 2 }, handle =>
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(handle);
                }
                catch (Exception)
                {
                    // A method the runtime cannot prepare ahead is simply compiled when it first runs.
                }
            });
        });
    }
}

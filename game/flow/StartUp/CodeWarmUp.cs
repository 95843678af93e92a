using System.Reflection;
using System.Runtime.CompilerServices;
using Loom;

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

        var methods = new List<RuntimeMethodHandle>();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is not null)
                    {
                        methods.Add(method.MethodHandle);
                    }
                }
            }
        }

        _ = Task.Run(() => Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = 2 }, handle =>
        {
            try
            {
                RuntimeHelpers.PrepareMethod(handle);
            }
            catch (Exception)
            {
                // A method the runtime cannot prepare ahead is simply compiled when it first runs.
            }
        }));
    }
}

using System.Collections;

namespace Loom;

/// <summary>A stored object blueprint that can be instantiated any number of times.</summary>
public sealed class Template
{
    internal Template(string path, Blueprint blueprint)
    {
        Path = path;
        Blueprint = blueprint;
    }

    public string Path { get; }
    internal Blueprint Blueprint { get; }

    /// <summary>The asset bundle it came from: the references it names are looked up there first.</summary>
    internal AssetBundle? Bundle { get; init; }

    public static Template FromText(string text, string name)
    {
        return new Template(name, Blueprint.Parse(text, name, BlueprintKind.Template));
    }

    /// <summary>Builds a new object under a parent (or in the active scene) and runs its creation callbacks.</summary>
    /// <remarks>Returns null, with a log line naming the file, object and field, when the template cannot be built.</remarks>
    public SceneObject? Instantiate(Transform? parent = null)
    {
        var scene = parent?.SceneObject.Scene ?? SceneManager.SceneForNewObjects;
        List<SceneObject> roots;
        try
        {
            using var scope = new Resources.BundleScope(Bundle, null);
            roots = Blueprint.Build(scene, parent);
        }
        catch (BlueprintException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }

        var root = roots[0];
        World.FinishConstruction(root);
        return root;
    }

    public T? Instantiate<T>(Transform? parent = null) where T : class => Instantiate(parent)?.GetComponent<T>();

    /// <summary>Builds over several frames (a budget of objects per frame) and reports progress.</summary>
    public TemplateInstantiation InstantiateAsync(Component host, Transform? parent = null, int objectsPerFrame = 200)
    {
        var op = new TemplateInstantiation(Blueprint.ObjectCount);
        var routine = host.StartRoutine(Build(op, parent, Math.Max(1, objectsPerFrame)));
        if (routine.IsDone && !op.IsDone)
        {
            // The host could not run it (inactive or destroyed): report the failure rather than never finishing.
            op.Finish(null);
        }

        return op;
    }

    private IEnumerator Build(TemplateInstantiation op, Transform? parent, int perFrame)
    {
        var scene = parent?.SceneObject.Scene ?? SceneManager.SceneForNewObjects;
        var builder = Blueprint.CreateBuilder(scene, parent);
        var steps = builder.Run();
        var budget = perFrame;
        var built = false;
        try
        {
            while (true)
            {
                bool more;
                try
                {
                    using var scope = new Resources.BundleScope(Bundle, null);
                    more = steps.MoveNext();
                }
                catch (BlueprintException e)
                {
                    EngineLog.Error(e.Message);
                    op.Finish(null);
                    yield break;
                }

                if (!more)
                {
                    break;
                }

                op.Progress = op.Total == 0 ? 1f : MathF.Min(0.99f, builder.Built / (float)op.Total);
                if (--budget <= 0)
                {
                    budget = perFrame;
                    yield return null;
                }
            }

            built = true;
        }
        finally
        {
            if (!built && !op.IsDone)
            {
                // Stopped part-way (its host went away): the builder removes what it made.
                (steps as IDisposable)?.Dispose();
                op.Finish(null);
            }
        }

        var root = builder.Roots[0];
        World.FinishConstruction(root);
        op.Finish(root);
    }
}

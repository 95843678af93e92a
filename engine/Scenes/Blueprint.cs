/*
 * Turns scene and template JSON into live objects. Load reads a file and hands its text to Parse,
 * which checks only the outer shape and keeps the root entries as JSON. Build runs a Builder to
 * its end in one go, while CreateBuilder lets the caller step through the same work. The Builder
 * makes two passes: it first creates objects and components and records their ids, then sets
 * component fields, so a field may refer to an id that appears later in the file. A failure in
 * either pass destroys the roots made so far and surfaces as an exception.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Loom;

public enum BlueprintKind
{
    /// <summary>
    /// Parse accepts any number of root objects here, including none.
    /// </summary>
    Scene,
    /// <summary>
    /// Parse demands exactly one root object, because placing a template inside another file yields
    /// a single object.
    /// </summary>
    Template,
}

/// <summary>
/// A parsed scene or template file: objects with their components, field values and references by id.
/// The same reader serves scenes and templates; building it creates objects that stay inert until activated.
/// </summary>
public sealed class Blueprint
{
    /// <summary>
    /// These are cloned elements, so they stay readable after the parsed document is disposed.
    /// Building only reads them, which lets one blueprint be built many times.
    /// </summary>
    private readonly JsonElement[] _roots;

    private Blueprint(string path, BlueprintKind kind, JsonElement[] roots)
    {
        FilePath = path;
        Kind = kind;
        _roots = roots;
        ObjectCount = roots.Sum(CountObjects);
    }

    public string FilePath { get; }
    public BlueprintKind Kind { get; }
    public int ObjectCount { get; }

    public static Blueprint Load(string path, BlueprintKind kind)
    {
        string text;
        try
        {
            // A missing file or folder also arrives here as an IOException, so it gets the same
            // message form as a locked file.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BlueprintException($"{Display(path)}: cannot be read ({e.Message}).");
        }

        return Parse(text, path, kind);
    }

    public static Blueprint Parse(string text, string path, BlueprintKind kind)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document gives its memory back when this block ends; without the clone, later
            // reads of the roots would throw ObjectDisposedException.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BlueprintException($"{Display(path)}: not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {e.Message}");
        }

        // The kind is tested first because TryGetProperty throws on anything but an object, for
        // example when the whole file is an array.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new BlueprintException($"{Display(path)}: expected an object with an \"objects\" array.");
        }

        var roots = objects.EnumerateArray().ToArray();
        if (kind == BlueprintKind.Template && roots.Length != 1)
        {
            throw new BlueprintException($"{Display(path)}: a template holds exactly one root object, found {roots.Length}.");
        }

        return new Blueprint(path, kind, roots);
    }

    /// <summary>
    /// Counts the entry itself plus its children at every depth: a root with two childless children
    /// gives 3. An entry that places a template counts as one, whatever that template holds, which
    /// matches how Builder.Built counts.
    /// </summary>
    private static int CountObjects(JsonElement node)
    {
        var n = 1;
        if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in children.EnumerateArray())
            {
                n += CountObjects(c);
            }
        }

        return n;
    }

    /// <summary>
    /// Shortens a path for messages. With content in /game/content, the file
    /// /game/content/rooms/a.json is shown as content/rooms/a.json; a path outside it is returned
    /// as given.
    /// </summary>
    internal static string Display(string path)
    {
        // A bundle's files are named as the bundle lists them, not by the folder they were unpacked to.
        if (Resources.CurrentBundle is { } bundle && path.StartsWith(bundle.Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            // The extra 1 skips the separator after the folder, leaving a path relative to the
            // bundle.
            return $"bundle \"{bundle.Name}\": {path[(bundle.Folder.Length + 1)..]}";
        }

        try
        {
            var root = EngineApp.DataPath;
            var full = Path.GetFullPath(path);
            return full.StartsWith(root, StringComparison.Ordinal) ? "content" + full[root.Length..] : path;
        }
        catch (ContentMissingException)
        {
            // This method is used while composing error messages, so a missing content folder must
            // not replace the error being reported.
            return path;
        }
    }

    /// <summary>Builds every object at once. On an error nothing is left behind.</summary>
    public List<SceneObject> Build(Scene? scene, Transform? parent)
    {
        var builder = new Builder(this, scene, parent);
        var steps = builder.Run();
        // Each step does its work inside MoveNext, so the empty loop builds everything. An
        // exception leaves the loop only after Run has cleaned up.
        while (steps.MoveNext())
        {
        }

        return builder.Roots;
    }

    /// <summary>
    /// Nothing happens until the caller steps through Run. The result is complete only when
    /// MoveNext returns false, because fields are set in the last step.
    /// </summary>
    internal Builder CreateBuilder(Scene? scene, Transform? parent) => new(this, scene, parent);

    /// <summary>Builds in steps (one object per step, then the fields), so a large template can be spread over frames.</summary>
    internal sealed class Builder(Blueprint blueprint, Scene? scene, Transform? parent)
    {
        /// <summary>The files whose nested templates are being built on this thread, outermost first.</summary>
        [ThreadStatic]
        private static List<string>? _nesting;

        /// <summary>
        /// Ids belong to one builder. A nested template is built by its own, so placing it twice
        /// causes no clash, and its inner ids cannot be referred to from the outer file.
        /// </summary>
        private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Field values wait here, in creation order, until every id of the file has been
        /// registered.
        /// </summary>
        private readonly List<(Component Component, JsonElement Fields, SceneObject Owner)> _pendingFields = new();

        /// <summary>
        /// Holds top-level objects only, each added as soon as it exists so that the cleanup in Run
        /// can reach it. It is empty again after a failure.
        /// </summary>
        public List<SceneObject> Roots { get; } = new();
        /// <summary>
        /// Grows by one per entry of this file and equals the blueprint's ObjectCount once all
        /// objects exist, so the two together give progress.
        /// </summary>
        public int Built { get; private set; }

        public IEnumerator Run()
        {
            // C# forbids yield return inside a try that has a catch, so this flag tells the
            // finally block whether the end was reached. Disposing the enumerator halfway also
            // leaves it false and removes the roots.
            var ok = false;
            try
            {
                foreach (var node in blueprint._roots)
                {
                    var e = CreateObject(node, parent, scene, top: true);
                    while (e.MoveNext())
                    {
                        yield return null;
                    }
                }

                // No yield occurs between setting and restoring the referring file, so code that
                // runs between steps never sees this thread-wide value.
                var referrer = Resources.SetReferringFile(blueprint.FilePath);
                try
                {
                    foreach (var (component, fields, owner) in _pendingFields)
                    {
                        ApplyFields(component, fields, owner);
                    }
                }
                finally
                {
                    Resources.SetReferringFile(referrer);
                }

                ok = true;
            }
            finally
            {
                if (!ok)
                {
                    foreach (var r in Roots)
                    {
                        World.DestroyNow(r);
                    }

                    Roots.Clear();
                }
            }
        }

        /// <summary>
        /// Yields once per entry, after its components exist and before its children start: a root
        /// with two children takes three steps. Inner steps are passed up through each level. A
        /// placed template is built whole within a single step.
        /// </summary>
        private IEnumerator CreateObject(JsonElement node, Transform? under, Scene? inScene, bool top)
        {
            if (node.ValueKind != JsonValueKind.Object)
            {
                throw Fail("(unnamed)", null, "an object entry must be a JSON object");
            }

            var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
            SceneObject obj;
            if (node.TryGetProperty("template", out var tpl))
            {
                obj = InstantiateNestedTemplate(tpl, name, under, inScene);
                // Without a name in the entry, the placed object keeps the name its template gave
                // it.
                if (node.TryGetProperty("name", out _))
                {
                    obj.Name = name;
                }
            }
            else
            {
                // Only an object without a parent is given the scene directly; a child takes
                // OwnerScene from its parent just below.
                obj = new SceneObject(name, under is null ? inScene : null, constructing: true);
                if (under is not null)
                {
                    obj.OwnerScene = under.SceneObject.OwnerScene;
                    obj.Transform.SetParent(under, worldPositionStays: false);
                }
            }

            if (top)
            {
                Roots.Add(obj);
            }

            Built++;
            // For a placed template this runs after the template's own build, so values in the
            // entry override those of the template's root. An id given here names that root in the
            // outer file.
            ApplyObjectProperties(obj, node, name);

            if (node.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array)
                {
                    throw Fail(name, "components", "expected an array");
                }

                foreach (var cnode in comps.EnumerateArray())
                {
                    AddComponent(obj, cnode, name);
                }
            }

            yield return null;

            if (node.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                {
                    throw Fail(name, "children", "expected an array");
                }

                foreach (var child in children.EnumerateArray())
                {
                    var e = CreateObject(child, obj.Transform, inScene, top: false);
                    while (e.MoveNext())
                    {
                        yield return null;
                    }
                }
            }
        }

        private SceneObject InstantiateNestedTemplate(JsonElement tpl, string name, Transform? under, Scene? inScene)
        {
            if (tpl.ValueKind != JsonValueKind.String)
            {
                throw Fail(name, "template", "expected a resource path");
            }

            var path = tpl.GetString()!;
            // Null covers a refused path, a missing file and a template that failed to parse; for
            // the first and last, LoadTemplate has already logged the actual reason.
            var template = Resources.LoadTemplate(path) ?? throw Fail(name, "template", $"no template at \"{path}\"");

            // A template that places itself, directly or through others, would recurse until the process dies.
            var chain = _nesting ??= new List<string>();
            var file = template.Blueprint.FilePath;
            // The chain holds the files above the current one, so both must be compared. If A
            // places B and B places A, building B finds A in the chain and fails; a file that
            // places itself is caught by the first test.
            if (file == blueprint.FilePath || chain.Contains(file))
            {
                throw Fail(name, "template", $"\"{path}\" contains itself");
            }

            chain.Add(blueprint.FilePath);
            try
            {
                // Build runs to its end here without yielding, so the chain is balanced again
                // before any other builder on this thread can take a step.
                var inner = template.Blueprint.Build(under is null ? inScene : under.SceneObject.OwnerScene, under);
                // LoadTemplate parses with the Template kind, which guarantees one root, and a
                // failed build throws instead of returning an empty list.
                return inner[0];
            }
            finally
            {
                chain.RemoveAt(chain.Count - 1);
            }
        }

        /// <summary>
        /// Properties missing from the entry are left untouched, so a new object keeps its defaults
        /// and a placed template keeps its own values. Position, rotation and scale are relative to
        /// the parent, which is already set.
        /// </summary>
        private void ApplyObjectProperties(SceneObject obj, JsonElement node, string name)
        {
            if (node.TryGetProperty("id", out var id))
            {
                RegisterId(IdText(id, name), obj, name);
            }

            if (node.TryGetProperty("layer", out var layer))
            {
                // The kind comes first because TryGetInt32 throws on a non-number. It returns
                // false for fractions such as 1.5 and for numbers too large for an int, so those
                // get the same message as 32 or -1.
                if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out var l) || l is < 0 or > 31)
                {
                    throw Fail(name, "layer", $"expected a number from 0 to 31, got {layer.GetRawText()}");
                }

                obj.Layer = l;
            }

            if (node.TryGetProperty("tag", out var tag))
            {
                obj.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Fail(name, "tag", "expected text");
            }

            if (node.TryGetProperty("active", out var active))
            {
                if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    throw Fail(name, "active", "expected true or false");
                }

                obj.SetActive(active.GetBoolean());
            }

            var t = obj.Transform;
            if (node.TryGetProperty("position", out var pos))
            {
                t.LocalPosition = ReadAs<Vector3>(pos, name, "position");
            }

            if (node.TryGetProperty("rotation", out var rot))
            {
                t.LocalRotation = ReadAs<Quaternion>(rot, name, "rotation");
            }

            if (node.TryGetProperty("scale", out var scale))
            {
                // A single number scales evenly: 2 becomes (2, 2, 2).
                t.LocalScale = scale.ValueKind == JsonValueKind.Number
                    ? new Vector3(scale.GetSingle())
                    : ReadAs<Vector3>(scale, name, "scale");
            }
        }

        /// <summary>
        /// Reads a value that holds no references, hence the null resolver, and turns conversion
        /// errors into a message that names the object and field.
        /// </summary>
        private T ReadAs<T>(JsonElement value, string objectName, string field)
        {
            try
            {
                return (T)ValueReader.Read(value, typeof(T), null)!;
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                throw Fail(objectName, field, e.Message);
            }
        }

        private void AddComponent(SceneObject obj, JsonElement cnode, string objectName)
        {
            if (cnode.ValueKind != JsonValueKind.Object || !cnode.TryGetProperty("type", out var typeNode) || typeNode.ValueKind != JsonValueKind.String)
            {
                throw Fail(objectName, "components", "each component needs a \"type\" with its full class name");
            }

            var typeName = typeNode.GetString()!;
            var type = TypeRegistry.Find(typeName);
            if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                throw Fail(objectName, "type", $"unknown component type \"{typeName}\"");
            }

            Component component;
            // The object already has its transform, so an entry of this type reuses it; that is
            // how a file gives the transform an id or field values.
            if (type == typeof(Transform))
            {
                component = obj.Transform;
            }
            else
            {
                try
                {
                    component = obj.AddComponent(type);
                }
                catch (Exception e) when (e is not BlueprintException)
                {
                    // Reflection wraps an error thrown by a constructor, so the inner message is
                    // preferred when there is one.
                    throw Fail(objectName, "type", $"\"{typeName}\" could not be created: {(e.InnerException ?? e).Message}");
                }
            }

            if (cnode.TryGetProperty("id", out var id))
            {
                RegisterId(IdText(id, objectName), component, objectName);
            }

            if (cnode.TryGetProperty("enabled", out var enabled))
            {
                if (enabled.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    throw Fail(objectName, $"{typeName}.enabled", "expected true or false");
                }

                component.SetEnabledSilently(enabled.GetBoolean());
            }

            if (cnode.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(objectName, typeName, "\"fields\" must be an object");
                }

                // Setting the fields now could meet ids that are not registered yet, so Run
                // applies them after all objects exist.
                _pendingFields.Add((component, fields, obj));
            }
        }

        /// <summary>
        /// Sets fields in the order the file lists them, which matters when a property setter
        /// depends on another value. A name MemberMap cannot find is an error, so a misspelt field
        /// stops the build.
        /// </summary>
        private void ApplyFields(Component component, JsonElement fields, SceneObject owner)
        {
            var type = component.GetType();
            foreach (var prop in fields.EnumerateObject())
            {
                var member = MemberMap.Find(type, prop.Name)
                             ?? throw Fail(owner.Name, prop.Name, $"{type.Name} has no field \"{prop.Name}\"");
                object? value;
                var mark = ValueReader.BeginCollectingMissingAssets();
                string[] missing;
                try
                {
                    value = ValueReader.Read(prop.Value, member.Type, ResolveRef);
                }
                catch (Exception e) when (e is not BlueprintException)
                {
                    // JsonElement accessors throw InvalidOperationException on a wrong kind; nested records may throw others.
                    throw Fail(owner.Name, $"{type.Name}.{prop.Name}", e.Message);
                }
                finally
                {
                    // Handing the mark back in the finally block ends the collecting even when the
                    // read throws.
                    missing = ValueReader.EndCollectingMissingAssets(mark);
                }

                // A missing picture is not fatal: the stand-in shows, and the line names the file and the asset.
                foreach (var asset in missing)
                {
                    EngineLog.Error($"{Display(blueprint.FilePath)}: object \"{owner.Name}\", field \"{type.Name}.{prop.Name}\": the sprite \"{asset}\" is not in content/; drawing a magenta stand-in.");
                }

                try
                {
                    member.Set(component, value);
                }
                catch (Exception e)
                {
                    throw Fail(owner.Name, $"{type.Name}.{prop.Name}", (e.InnerException ?? e).Message);
                }
            }
        }

        /// <summary>
        /// ValueReader calls this for a reference. An id may name an object where the field wants a
        /// component; Adapt then returns the first match on that object. The errors are
        /// FormatExceptions because the field is not known here; ApplyFields catches them and adds
        /// it.
        /// </summary>
        private object? ResolveRef(string id, Type wanted)
        {
            if (!_ids.TryGetValue(id, out var target))
            {
                throw new FormatException($"no object or component with id \"{id}\" in this file");
            }

            var resolved = ReferenceResolver.Adapt(target, wanted);
            return resolved ?? throw new FormatException($"id \"{id}\" is a {target.GetType().Name}, which has no {wanted.Name}");
        }

        /// <summary>
        /// Objects and components share one set of ids, so a component cannot reuse the id of an
        /// object.
        /// </summary>
        private void RegisterId(string id, EngineObject target, string objectName)
        {
            if (!_ids.TryAdd(id, target))
            {
                throw Fail(objectName, "id", $"the id \"{id}\" is used twice");
            }
        }

        /// <summary>
        /// Numbers keep their raw text, so 7 and "7" are the same id, while 7 and 7.0 differ.
        /// </summary>
        private string IdText(JsonElement id, string objectName) => id.ValueKind switch
        {
            JsonValueKind.String => id.GetString()!,
            JsonValueKind.Number => id.GetRawText(),
            _ => throw Fail(objectName, "id", "expected a string or a number"),
        };

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw in expressions
        /// and the compiler sees that the path ends there.
        /// </summary>
        private BlueprintException Fail(string objectName, string? field, string problem) =>
            new($"{Display(blueprint.FilePath)}: object \"{objectName}\"{(field is null ? string.Empty : $", field \"{field}\"")}: {problem}.");
    }
}

/*
 * Tests what loading does with missing or damaged meshes and textures: a visible placeholder comes
 * back and the log names the asset. The asset tests write files into a temporary content folder,
 * load them through Resources or a scene, and read the captured log. The mesh file tests need no
 * folder, since they pass lines of text straight to the checker.
 */
namespace Loom.Tests.Rendering;

public sealed class AssetTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly LogCapture _log = new();

    public AssetTests()
    {
        // The content folder already exists here, because field initialisers run before the
        // constructor body.
        Directory.CreateDirectory(Path.Combine(_content.Root, "Meshes"));
        Directory.CreateDirectory(Path.Combine(_content.Root, "Textures"));
    }

    /// <summary>Every line above plain information.</summary>
    private IReadOnlyList<string> Errors => _log.Of(LogSeverity.Warning, LogSeverity.Error, LogSeverity.Exception, LogSeverity.Assert);

    public void Dispose()
    {
        _log.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Missing_mesh_gives_a_placeholder_and_one_line_naming_it()
    {
        var mesh = Resources.Load<Mesh>("Meshes/Nowhere");
        Assert.NotNull(mesh);
        Assert.True(mesh.IsPlaceholder);
        Assert.True(mesh.VertexCount > 0, "the stand-in must be visible");
        // Exactly one line is wanted, so a loader that reports the same failure at two levels
        // would fail here.
        Assert.Single(Errors);
        Assert.Contains("Meshes/Nowhere", Errors[0]);
    }

    [Fact]
    public void Empty_mesh_file_is_refused()
    {
        // A file of zero bytes is found by the loader, so this takes the refusal path and not the
        // one for a missing file.
        File.WriteAllBytes(Path.Combine(_content.Root, "Meshes", "Broken.obj"), []);
        var mesh = Resources.Load<Mesh>("Meshes/Broken");
        Assert.True(mesh!.IsPlaceholder);
        Assert.Contains(Errors, e => e.Contains("Broken.obj"));
    }

    [Theory]
    [InlineData(null, "no image file")]
    [InlineData("this is not a picture", "could not be read")]
    public void Missing_or_damaged_texture_gives_a_magenta_stand_in(string? bytes, string expected)
    {
        // Null leaves the file unwritten, the missing case; otherwise plain text is stored under a
        // .png name, so the file is found but cannot be decoded.
        if (bytes is not null)
        {
            File.WriteAllText(Path.Combine(_content.Root, "Textures", "Stripes.png"), bytes);
        }

        var tex = Resources.Load<Texture>("Textures/Stripes");
        Assert.NotNull(tex);
        Assert.True(tex.IsPlaceholder);
        Assert.All(((Texture2D)tex).Pixels!, p => Assert.Equal(Color.Magenta, p));
        Assert.Single(Errors);
        Assert.Contains(expected, Errors[0]);
        Assert.Contains("Stripes", Errors[0]);
    }

    [Fact]
    public void Scene_naming_a_missing_mesh_still_loads()
    {
        // The shed names a mesh that does not exist, yet its second component also sets a field.
        // That field, and the whole second object, show that loading carries on after the failure.
        File.WriteAllText(Path.Combine(_content.Root, "Scenes", "Yard.scene.json"), """
            {"objects": [
              {"name": "Shed", "components": [
                {"type": "Loom.MeshFilter", "fields": {"Mesh": {"asset": "Meshes/Shed"}}},
                {"type": "Loom.MeshRenderer", "fields": {"ReceiveShadows": false}}]},
              {"name": "Box", "components": [{"type": "Loom.MeshFilter", "fields": {"Primitive": "Box"}}, {"type": "Loom.MeshRenderer"}]}
            ]}
            """);
        // The scene file must be on disk before this, as the host is started with the scene's
        // name.
        using var host = new TestHost("Yard", contentPath: _content.Root);
        host.Frames(2);
        var shed = SceneObject.Find("Shed");
        Assert.NotNull(shed);
        Assert.True(shed.GetComponent<MeshFilter>()!.Mesh!.IsPlaceholder);
        Assert.False(shed.GetComponent<MeshRenderer>()!.ReceiveShadows);
        Assert.Equal(PrimitiveType.Box, SceneObject.Find("Box")!.GetComponent<MeshFilter>()!.Primitive);
        Assert.Contains(Errors, e => e.Contains("Meshes/Shed"));
    }
}

/// <summary>
/// Covers the check made on OBJ text before it is read: null means the text is acceptable,
/// otherwise the result is a message describing the problem.
/// </summary>
public sealed class MeshFileCheckTests
{
    /// <summary>
    /// Negative indices count back from the latest entry, so with three vertices -3 is the first.
    /// In the fourth row the face asks for vertex 4 of 3 and is the sixth line, which the message
    /// must name. The second argument is only a fragment of the expected message.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvn 0 0 1\nf 1/1/1 2/1/1 3/1/1", null)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvn 0 0 1\nf -3/-1/-1 -2/1/1 -1/1/1", null)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3", "v/vt/vn")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvn 0 0 1\nf 1/1/1 2/1/1 4/1/1", "line 6")]
    [InlineData("v 0 0 0\nv 1 0 0\nvt 0 0\nvn 0 0 1\nf 1/1/1 2/1/1", "three corners")]
    [InlineData("v 0 0 0\n# nothing else", "no faces")]
    [InlineData("\u0089PNG garbage", "no faces")]
    public void Obj_files_that_would_crash_the_reader_are_refused(string text, string? problem)
    {
        var result = MeshFiles.CheckObj(text.Split('\n'));
        if (problem is null)
        {
            Assert.Null(result);
        }
        else
        {
            Assert.Contains(problem, result);
        }
    }
}

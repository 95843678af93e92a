using Loom;

namespace App.Tests;

/// <summary>
/// Every scene and template the game ships, loaded headless from the repository's content as the app loads them. The
/// reader logs an error for a component type it cannot find, a field its type lacks, a value of the wrong kind, a
/// missing reference or picture; the components log theirs as they start. None of them may log one.
/// </summary>
public sealed class ShippedContentTests
{
    private const string SceneSuffix = ".scene.json";
    private const string TemplateSuffix = ".template.json";

    // A quiet showcase to build the templates in: its own objects start without a line in the log.
    private const string TemplateHost = "UiSmoke";

    private static readonly string Repository = FindRepository();

    private static string Content => Path.Combine(Repository, "content");

    public static TheoryData<string> Scenes() =>
        new(Directory.GetFiles(Path.Combine(Content, SceneManager.SceneFolder), "*" + SceneSuffix).Select(Relative).Order(StringComparer.Ordinal));

    public static TheoryData<string> Templates() =>
        new(Directory.GetFiles(Content, "*" + TemplateSuffix, SearchOption.AllDirectories).Select(Relative).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Scenes))]
    [MemberData(nameof(Templates))]
    public void Every_shipped_scene_and_template_loads_and_plays_its_first_frames_without_an_error(string file)
    {
        var problems = Problems(Content, file);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>The check itself, on a copy of the content with one name misspelt as a rename in code would leave it.</summary>
    [Theory]
    [InlineData("Scenes/W1_Level1.scene.json", "GamePlay.Boost.SkidMarksPool", "GamePlay.Boost.SkidMarkPool")]
    [InlineData("Scenes/MainMenu.scene.json", "cameraContainerPosMultiplier", "cameraContainerPosMultiplyer")]
    [InlineData("Vehicles/PlayerMotorcycle.template.json", "GamePlay.Cars.StuntPlayer", "GamePlay.Cars.StuntPlayr")]
    [InlineData("Templates/BoostPickup.template.json", "forceMode", "forceMod")]
    public void A_copy_that_names_a_missing_type_or_field_is_reported_by_file_and_name(string file, string name, string misspelt)
    {
        var copy = Path.Combine(Path.GetTempPath(), "app-tests", "content-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(Content, copy);
            var path = Path.Combine(copy, file);
            var text = File.ReadAllText(path);
            var damaged = text.Replace($"\"{name}\"", $"\"{misspelt}\"", StringComparison.Ordinal);
            Assert.NotEqual(text, damaged);
            File.WriteAllText(path, damaged);

            var problems = Problems(copy, file);

            Assert.Contains(problems, p => p.Contains(file, StringComparison.Ordinal) && p.Contains(misspelt, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// The error lines logged while a scene loads and plays a few frames, or while a template is built in a running game
    /// and plays a few frames, and the warnings that name the file.
    /// </summary>
    private static List<string> Problems(string content, string file)
    {
        var scene = file.EndsWith(SceneSuffix, StringComparison.Ordinal);
        using var run = new ShippedScene(scene ? Path.GetFileName(file)[..^SceneSuffix.Length] : TemplateHost, content: content);
        run.Frames(3);
        var unbuilt = new List<string>();
        if (!scene)
        {
            if (Resources.LoadTemplate(file[..^TemplateSuffix.Length])?.Instantiate() is null)
            {
                unbuilt.Add($"{file}: no object was built");
            }

            run.Frames(3);
        }

        return run.Errors.Concat(run.Warnings.Where(w => w.Contains(file, StringComparison.Ordinal))).Concat(unbuilt).ToList();
    }

    private static string Relative(string path) => Path.GetRelativePath(Content, path).Replace('\\', '/');

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Slingshot.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository with its content folder");
    }
}

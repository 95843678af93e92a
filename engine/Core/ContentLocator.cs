/*
 * Locate returns the first match of three: the folder named by the environment variable, the one
 * beside the program, then one in the working folder or a parent of it. EngineApp.DataPath keeps
 * the answer.
 */
namespace Loom;

/// <summary>Finds the content folder: beside the executable, or up from the working folder (runs from the repository).</summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    public static string Locate()
    {
        var fromEnv = Environment.GetEnvironmentVariable("SLINGSHOT_CONTENT");
        // A variable that names a missing folder is passed over and the search goes on.
        if (!string.IsNullOrEmpty(fromEnv) && Directory.Exists(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        var beside = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            // Requiring the scene folder too keeps an unrelated folder of the same name from
            // ending the climb.
            if (Directory.Exists(Path.Combine(candidate, SceneManager.SceneFolder)))
            {
                return candidate;
            }
        }

        throw new ContentMissingException(
            $"The content folder was not found (looked beside {AppContext.BaseDirectory} and above {Directory.GetCurrentDirectory()}).");
    }
}

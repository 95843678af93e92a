using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>Identifiers made once per installation and kept in a file of the player's data folder.</summary>
internal static class InstallationValue
{
    public static string Get(string relativePath)
    {
        var path = Path.Combine(EngineApp.PersistentDataPath, relativePath);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(char.IsAsciiHexDigit))
                {
                    return stored;
                }
            }

            var made = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, made);
            File.Move(temporary, path, overwrite: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a place to keep it the identifier lives for this run only.
            EngineLog.Error($"Desktop plug-ins: cannot keep {relativePath}: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}

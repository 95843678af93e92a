namespace CampaignServer;

/// <summary>Where the sample campaigns shipped with the tool are: "tools/CampaignServer/Campaigns" of the repository.</summary>
public static class SampleFolder
{
    public const string RelativePath = "tools/CampaignServer/Campaigns";

    /// <exception cref="DirectoryNotFoundException">Neither the working folder nor the program lies inside the repository.</exception>
    public static string Locate()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Slingshot.slnx")))
                {
                    return Path.Combine(dir.FullName, RelativePath);
                }
            }
        }

        throw new DirectoryNotFoundException("Run from inside the repository, or name the campaign folder with --folder.");
    }
}

using SoundSynth;

// Writes the game's sounds as 16-bit mono WAV files: into the folder given, or into content/Sounds of the repository.
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "content", "Sounds");
Directory.CreateDirectory(folder);
foreach (var (name, samples) in Sounds.All())
{
    var path = Path.Combine(folder, name + ".wav");
    Wav.Write(path, samples, Sounds.Rate);
    Console.WriteLine($"{path}: {samples.Length / (double)Sounds.Rate:0.000} s, {new FileInfo(path).Length / 1024.0:0.0} KB");
}

return 0;

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Slingshot.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository or pass the output folder.");
}

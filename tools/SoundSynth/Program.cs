using SoundSynth;

// Writes the game's sounds as 16-bit mono WAV files, and the sound controller template that plays them: into the folder
// given, or into content/Sounds of the repository.
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "content", "Sounds");
Directory.CreateDirectory(folder);
var all = Sounds.All().Select(s => (s.Name, s.Samples, Rate: Sounds.Rate))
    .Append(("music_menu", Music.Menu(), Music.Rate))
    .Append(("music_level", Music.Level(), Music.Rate));
foreach (var (name, samples, rate) in all)
{
    var path = Path.Combine(folder, name + ".wav");
    Wav.Write(path, samples, rate);
    Console.WriteLine($"{path}: {samples.Length / (double)rate:0.000} s, {new FileInfo(path).Length / 1024.0:0.0} KB");
}

var template = Path.Combine(folder, "SoundsController.template.json");
LevelBuilder.J.Write(template, SoundsTemplate.Build());
Console.WriteLine(template);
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

using System.Runtime.CompilerServices;

namespace Loom;

/// <summary>
/// A sound read from a WAV or Ogg Vorbis file in content/, loaded by resource path ("Sounds/click" finds
/// Sounds/click.wav or Sounds/click.ogg). A file that is missing or damaged gives a silent clip of length 0 and one
/// log line naming it, so the scene that refers to it still loads.
/// </summary>
public sealed class AudioClip
{
    internal static readonly string[] Extensions = [".wav", ".ogg"];

    private AudioClip(string name, SoundFileInfo info, byte[]? bytes, string? file)
    {
        Name = name;
        Channels = info.Channels;
        Frequency = info.Frequency;
        Samples = info.Samples;
        Length = info.Length;
        Kind = info.Kind;
        Bytes = bytes;
        File = file;
    }

    /// <summary>The resource path it was loaded from.</summary>
    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public long Samples { get; }

    internal SoundFileKind Kind { get; }

    /// <summary>The encoded file, kept for the audio device; null for the silent placeholder.</summary>
    internal byte[]? Bytes { get; }

    internal string? File { get; }

    internal bool IsPlaceholder => Bytes is null;

    /// <summary>Set once the device failed to decode the file, so it is reported once and then plays silently.</summary>
    internal bool DeviceRefused { get; set; }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";

    // Registered when the engine assembly loads, so scene files can name clips before any audio code has run.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() => Resources.RegisterLoader<AudioClip>(Load);

    /// <summary>Reads a clip from content/; never null, a missing or damaged file gives the silent placeholder.</summary>
    internal static AudioClip Load(string path)
    {
        string? full = null;
        try
        {
            full = Find(path);
        }
        catch (ContentMissingException e)
        {
            EngineLog.Error($"Audio: the sound \"{path}\" could not be looked up ({e.Message}); using a silent clip.");
            return Placeholder(path);
        }

        if (full is null)
        {
            EngineLog.Error($"Audio: the sound file \"{path}\" is missing (looked for {string.Join(" and ", Extensions.Select(x => "content/" + path + x))}); using a silent clip.");
            return Placeholder(path);
        }

        return FromFile(path, full);
    }

    internal static AudioClip FromFile(string name, string fullPath)
    {
        var shown = Blueprint.Display(fullPath);
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Audio: the sound file \"{shown}\" could not be read ({e.Message}); using a silent clip.");
            return Placeholder(name);
        }

        var kind = fullPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? SoundFileKind.Ogg : SoundFileKind.Wav;
        try
        {
            var info = SoundFileReader.Read(bytes, kind);
            if (info.Note is not null)
            {
                EngineLog.Warning($"Audio: the sound file \"{shown}\" is damaged: {info.Note}.");
            }

            return new AudioClip(name, info, bytes, fullPath);
        }
        catch (SoundFileException e)
        {
            EngineLog.Error($"Audio: the sound file \"{shown}\" is damaged ({e.Message}); using a silent clip.");
            return Placeholder(name);
        }
    }

    internal static AudioClip Placeholder(string name) =>
        new(name, new SoundFileInfo(SoundFileKind.Wav, 1, 22050, 0, null), null, null);

    private static string? Find(string path)
    {
        var direct = Resources.FullPath(path);
        if (Extensions.Any(x => path.EndsWith(x, StringComparison.OrdinalIgnoreCase)) && System.IO.File.Exists(direct))
        {
            return direct;
        }

        foreach (var x in Extensions)
        {
            var candidate = direct + x;
            if (System.IO.File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

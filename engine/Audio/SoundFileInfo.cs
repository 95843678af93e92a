namespace Loom;

internal enum SoundFileKind
{
    Wav,
    Ogg,
}

/// <summary>What a sound file's header says: enough to know a clip's length without decoding it or opening a device.</summary>
internal readonly record struct SoundFileInfo(SoundFileKind Kind, int Channels, int Frequency, long Samples, string? Note)
{
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;
}

namespace Loom;

/// <summary>
/// The sound card as the audio system uses it. A clip plays either as a sound (decoded whole, played from its start to
/// its end by the device alone) or as a stream (decoded a little at a time while it plays, as loops and long pieces are).
/// </summary>
internal interface IAudioDevice
{
    /// <summary>Opens the device; false when there is none (the game then plays silently).</summary>
    bool Open();

    void Close();

    /// <summary>Plays the clip once from its start; null when the device cannot decode it.</summary>
    IDeviceVoice? PlaySound(AudioClip clip);

    /// <summary>Streams the clip from a time in seconds; null when the device cannot decode it.</summary>
    IDeviceVoice? PlayStream(AudioClip clip, double from, bool loop);
}

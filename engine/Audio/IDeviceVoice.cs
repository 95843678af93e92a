namespace Loom;

/// <summary>One clip playing on the device.</summary>
internal interface IDeviceVoice
{
    bool IsStream { get; }

    /// <summary>The device is still sending it out (a held voice is not).</summary>
    bool IsSounding { get; }

    /// <summary>Once a frame: the volume, the speed, whether it runs or is held, and (for a stream) its loop; a stream is fed here.</summary>
    void Update(float volume, float pitch, bool running, bool loop);

    /// <summary>Moves a stream to a time in seconds.</summary>
    void Seek(double seconds);

    /// <summary>Silences it at once and frees what it holds on the device.</summary>
    void Close();
}

namespace Loom;

/// <summary>One playing sound of a source: its main clip or one of its one-shots.</summary>
internal sealed class Voice
{
    public Voice(AudioSource owner, AudioClip clip, bool oneShot, float volumeScale)
    {
        Owner = owner;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public AudioSource Owner { get; }
    public AudioClip Clip { get; }
    public bool OneShot { get; }
    public float VolumeScale { get; }

    /// <summary>Seconds into the clip.</summary>
    public double Time;

    public bool Paused;

    /// <summary>Not yet advanced: its first step counts only the time since <see cref="StartClock"/>.</summary>
    public bool Fresh = true;

    /// <summary>The real-time clock when it started (frame time only moves at frame starts).</summary>
    public float StartClock;

    public bool Loop => !OneShot && Owner.Loop;

    public float OutputVolume => Owner.Volume * VolumeScale * AudioListener.Volume;

    /// <summary>Runs on the device: not held by itself or the listener, and not at speed 0.</summary>
    public bool Running => !Paused && !AudioListener.Pause && Owner.Pitch > 0f;

    /// <summary>Its playback on the device, once started there.</summary>
    public IDeviceVoice? Output;

    /// <summary>Must go on from <see cref="Time"/> on the device (it was moved, or changed from a sound to a loop); otherwise it starts at the clip's start.</summary>
    public bool MidClip;

    /// <summary>Waits for the end of the frame to start (again) on the device, as a stream from <see cref="Time"/>.</summary>
    public bool OutputPending;
}

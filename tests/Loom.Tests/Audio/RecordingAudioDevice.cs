/*
 * Stands in for a sound device in tests: it plays nothing and keeps each voice it is asked for in
 * a list, in order of starting. The audio system drives the voices through Update, Seek and Close,
 * and each voice stores what it was last told for the test to read. Time does not pass by itself
 * here, so a voice goes on sounding until a test clears Sounding or the voice is closed.
 */
using Loom;

namespace Loom.Tests.Audio;

/// <summary>A sound card that records what the audio system asks of it; its voices sound until told otherwise.</summary>
internal sealed class RecordingAudioDevice(bool opens = true) : IAudioDevice
{
    public List<RecordedVoice> Started { get; } = new();

    public bool Closed { get; private set; }

    public bool Open() => opens;

    public void Close() => Closed = true;

    /// <summary>
    /// A sound is recorded as starting at 0 and not looping, because this call has no way to ask
    /// for anything else. A position or a loop needs PlayStream.
    /// </summary>
    public IDeviceVoice? PlaySound(AudioClip clip) => Add(new RecordedVoice(clip, stream: false, 0, loop: false));

    public IDeviceVoice? PlayStream(AudioClip clip, double from, bool loop) => Add(new RecordedVoice(clip, stream: true, from, loop));

    private RecordedVoice Add(RecordedVoice v)
    {
        Started.Add(v);
        return v;
    }
}

internal sealed class RecordedVoice(AudioClip clip, bool stream, double from, bool loop) : IDeviceVoice
{
    public AudioClip Clip { get; } = clip;
    public double From { get; } = from;
    /// <summary>
    /// Holds the loop flag the voice was started with, while Loop holds the one from the latest
    /// Update.
    /// </summary>
    public bool StartedLooping { get; } = loop;
    public bool IsStream { get; } = stream;

    /// <summary>What the device says; a test ends it to stand for the device having played it out.</summary>
    public bool Sounding { get; set; } = true;

    /// <summary>
    /// Closing wins over Sounding, so a closed voice reads as silent even if no test has ended it.
    /// </summary>
    public bool IsSounding => Sounding && !IsClosed;
    public bool IsClosed { get; private set; }
    /// <summary>
    /// Starts below the range of real volumes, so a voice that was never updated cannot be mistaken
    /// for a muted one.
    /// </summary>
    public float Volume { get; private set; } = -1f;
    public float Pitch { get; private set; }
    public bool Running { get; private set; }
    public bool Loop { get; private set; }
    public double? SeekedTo { get; private set; }

    public void Update(float volume, float pitch, bool running, bool loop)
    {
        // Makes using a voice after its Close fail on the spot, where a real device would have
        // freed it.
        Assert.False(IsClosed, "a closed voice was updated");
        (Volume, Pitch, Running, Loop) = (volume, pitch, running, loop);
    }

    /// <summary>
    /// Keeps only the latest position. It stays null until a seek comes, which lets a test tell
    /// "not moved" from "moved to 0".
    /// </summary>
    public void Seek(double seconds) => SeekedTo = seconds;

    public void Close() => IsClosed = true;

    public override string ToString() => $"{(IsStream ? "stream" : "sound")} {Clip.Name} from {From}";
}

using Raylib_cs;

namespace Loom;

/// <summary>A clip the device plays whole from its decoded samples, to its very last one.</summary>
internal sealed class RaylibSoundVoice(Sound sound) : IDeviceVoice
{
    private bool _running = true;

    public bool IsStream => false;

    public bool IsSounding => Raylib.IsSoundPlaying(sound);

    public void Update(float volume, float pitch, bool running, bool loop)
    {
        if (running != _running)
        {
            if (running)
            {
                Raylib.ResumeSound(sound);
            }
            else
            {
                Raylib.PauseSound(sound);
            }

            _running = running;
        }

        Raylib.SetSoundVolume(sound, volume);
        if (pitch > 0f)
        {
            Raylib.SetSoundPitch(sound, pitch);
        }
    }

    // A sound cannot move; the audio system streams a clip that has to.
    public void Seek(double seconds)
    {
    }

    public void Close()
    {
        Raylib.StopSound(sound);
        Raylib.UnloadSoundAlias(sound);
    }
}

using Raylib_cs;

namespace Loom;

/// <summary>
/// A clip decoded while it plays. raylib stops a stream that does not loop as soon as it has queued its last piece, so
/// the end of such a stream is not heard: streams are for loops and long pieces.
/// </summary>
internal sealed class RaylibStreamVoice(Music music) : IDeviceVoice
{
    private Music _music = music;
    private bool _running = true;

    public bool IsStream => true;

    public bool IsSounding => Raylib.IsMusicStreamPlaying(_music);

    public void Update(float volume, float pitch, bool running, bool loop)
    {
        if (running != _running)
        {
            if (running)
            {
                Raylib.ResumeMusicStream(_music);
            }
            else
            {
                Raylib.PauseMusicStream(_music);
            }

            _running = running;
        }

        Raylib.SetMusicVolume(_music, volume);
        if (pitch > 0f)
        {
            Raylib.SetMusicPitch(_music, pitch);
        }

        _music.Looping = loop;
        Raylib.UpdateMusicStream(_music);
    }

    public void Seek(double seconds) => Raylib.SeekMusicStream(_music, (float)seconds);

    public void Close()
    {
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
    }
}

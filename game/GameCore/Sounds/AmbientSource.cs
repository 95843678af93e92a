/*
 * Plays one clip through a child player: the AudioSource on this object serves as the template for
 * clip and volume, while the SoundSourceItem found in its hierarchy makes the sound. Both are
 * looked up on first use and cached.
 */
using Loom;

namespace GameCore.Sounds;

/// <summary>A named ambient loop played by the first <see cref="SoundSourceItem"/> in its hierarchy.</summary>
public class AmbientSource : Component
{
    private AudioSource? _audioSource;
    private SoundSourceItem? _soundSourceItem;

    private AudioSource? Template => _audioSource ??= GetComponent<AudioSource>();

    private SoundSourceItem? Player => _soundSourceItem ??= GetComponentInChildren<SoundSourceItem>(includeInactive: true);

    /// <summary>
    /// Reads and writes the template only; Play passes the value on to the player when it is
    /// called.
    /// </summary>
    public float Volume
    {
        get => Template?.Volume ?? 0f;
        set
        {
            if (Template is { } t)
            {
                t.Volume = value;
            }
        }
    }

    public void Play(float fadeDuration)
    {
        if (Player is not { } player || Template is not { } template)
        {
            EngineLog.Error($"AmbientSource \"{Name}\" needs an AudioSource and a SoundSourceItem under it.");
            return;
        }

        player.Play(template.Clip, template.Volume, fadeDuration);
    }

    public void Stop(float fadeDuration) => Player?.Stop(fadeDuration);

    public void Pause() => Player?.Pause();

    public void UnPause() => Player?.UnPause();
}

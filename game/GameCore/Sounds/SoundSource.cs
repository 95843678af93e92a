/*
 * Plays copies of one clip that may overlap. Play takes an item from the pool, gives it the
 * template's loop flag, clip and volume, and lists it in released; Stop, Pause and UnPause act on
 * the listed items. When an item comes back to the pool, OnItemReturned starts the sounds in
 * nextSounds and takes it off the list.
 */
using System.Numerics;
using Loom;
using Utils;

namespace GameCore.Sounds;

/// <summary>A named one-shot sound: its own audio source is the template, the <see cref="SoundSourceItem"/>s under it play.</summary>
public class SoundSource : Component
{
    public float coolDown = 0.2f;
    public string[] nextSounds = [];

    private AudioSource? _audioSource;
    private SceneObjectPool<SoundSourceItem>? _pool;
    private readonly List<SoundSourceItem> released = new();
    private float lastTimePlayed;

    private AudioSource? Template => _audioSource ??= GetComponent<AudioSource>();

    private SceneObjectPool<SoundSourceItem> Pool => _pool ??= new SceneObjectPool<SoundSourceItem>(Transform, OnItemReturned);

    internal IReadOnlyList<SoundSourceItem> Released => released;

    internal SceneObjectPool<SoundSourceItem> ItemPool => Pool;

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

    public void Play(float fadeDuration, float volume, Vector3 position)
    {
        var now = Time.RealtimeSinceStartup;
        // Calls closer together than coolDown are dropped: with 0.2, a play at 10.0 s blocks one
        // at 10.1 s but not one at 10.3 s. Real time is used, so the time scale does not matter.
        if (now - lastTimePlayed < coolDown)
        {
            return;
        }

        lastTimePlayed = now;
        var template = Template;
        if (template is null)
        {
            EngineLog.Error($"SoundSource \"{Name}\" has no AudioSource to take its clip from.");
            return;
        }

        var item = Pool.GetItem();
        if (item is null)
        {
            return;
        }

        // The loop flag first: the engine hands a clip to the device as it starts, and plays a loop differently.
        item.Loop = template.Loop;
        item.Play(template.Clip, template.Volume * volume, fadeDuration);
        item.Transform.Position = position;
        released.Add(item);
    }

    public void Stop(float fadeDuration)
    {
        // Loops over a copy, since OnItemReturned removes from released and would break an
        // enumeration under way.
        foreach (var item in released.ToArray())
        {
            item.Stop(fadeDuration);
        }
    }

    public void Pause()
    {
        foreach (var item in released.ToArray())
        {
            item.Pause();
        }
    }

    public void UnPause()
    {
        foreach (var item in released.ToArray())
        {
            item.UnPause();
        }
    }

    private void OnItemReturned(SoundSourceItem item)
    {
        // An item that is not listed has no play to finish, so its return starts no follow-up
        // sounds.
        if (!released.Contains(item))
        {
            return;
        }

        foreach (var name in nextSounds)
        {
            SoundsController.Instance?.Play(name, 0f, 1f, Vector3.Zero);
        }

        released.Remove(item);
    }
}

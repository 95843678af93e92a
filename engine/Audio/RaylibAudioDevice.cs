using System.Runtime.InteropServices;
using Raylib_cs;

namespace Loom;

/// <summary>The sound card through raylib. Each clip is decoded once for sounds; every playing sound is an alias of it.</summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, IntPtr> _fileCopies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private bool _open;

    public bool Open()
    {
        // Report the outcome in one line: raylib's and the sound library's own complaints are held back.
        var alsa = AlsaErrors.Quiet();
        RaylibLog.Suppressed = true;
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            RaylibLog.Suppressed = false;
            AlsaErrors.Restore(alsa);
        }

        _open = Raylib.IsAudioDeviceReady();
        return _open;
    }

    public void Close()
    {
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
        foreach (var copy in _fileCopies.Values)
        {
            NativeMemory.Free((void*)copy);
        }

        _fileCopies.Clear();
        if (_open)
        {
            Raylib.CloseAudioDevice();
            _open = false;
        }
    }

    public IDeviceVoice? PlaySound(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            if (Copy(clip) is not { } copy)
            {
                return null;
            }

            var type = stackalloc sbyte[8];
            FileType(clip, type);
            var wave = Raylib.LoadWaveFromMemory(type, (byte*)copy, clip.Bytes!.Length);
            if (!Raylib.IsWaveValid(wave))
            {
                return Refuse(clip);
            }

            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                return Refuse(clip);
            }

            _sounds[clip] = sound;
        }

        // An alias shares the decoded samples and has its own volume, speed and place in the clip.
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.PlaySound(alias);
        return new RaylibSoundVoice(alias);
    }

    public IDeviceVoice? PlayStream(AudioClip clip, double from, bool loop)
    {
        if (Copy(clip) is not { } copy)
        {
            return null;
        }

        var type = stackalloc sbyte[8];
        FileType(clip, type);
        // The game feeds its streams once a frame, so a long frame (a scene being loaded) would leave a loop without
        // samples: a loop gets half a second in each of its two pieces. A stream that ends keeps the short pieces,
        // since raylib drops the last one.
        Raylib.SetAudioStreamBufferSizeDefault(loop ? Math.Max(1, clip.Frequency / 2) : 0);
        Music music;
        try
        {
            music = Raylib.LoadMusicStreamFromMemory(type, (byte*)copy, clip.Bytes!.Length);
        }
        finally
        {
            Raylib.SetAudioStreamBufferSizeDefault(0);
        }

        if (!Raylib.IsMusicValid(music))
        {
            return Refuse(clip);
        }

        music.Looping = loop;
        Raylib.PlayMusicStream(music);
        if (from > 0)
        {
            Raylib.SeekMusicStream(music, (float)from);
        }

        return new RaylibStreamVoice(music);
    }

    private IntPtr? Copy(AudioClip clip)
    {
        if (clip.Bytes is null || clip.DeviceRefused)
        {
            return null;
        }

        if (!_fileCopies.TryGetValue(clip, out var copy))
        {
            // The stream decoder reads the file from memory for as long as a stream lives, so it gets a copy that never moves.
            copy = (IntPtr)NativeMemory.Alloc((nuint)clip.Bytes.Length);
            clip.Bytes.CopyTo(new Span<byte>((void*)copy, clip.Bytes.Length));
            _fileCopies[clip] = copy;
        }

        return copy;
    }

    private static IDeviceVoice? Refuse(AudioClip clip)
    {
        clip.DeviceRefused = true;
        EngineLog.Error($"Audio: the sound file \"{(clip.File is null ? clip.Name : Blueprint.Display(clip.File))}\" could not be decoded; it plays silently.");
        return null;
    }

    // The decoders are chosen by the file's extension, given with its terminator.
    private static void FileType(AudioClip clip, sbyte* name)
    {
        var type = clip.Kind == SoundFileKind.Ogg ? ".ogg"u8 : ".wav"u8;
        for (var i = 0; i < type.Length; i++)
        {
            name[i] = (sbyte)type[i];
        }

        name[type.Length] = 0;
    }
}

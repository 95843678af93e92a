using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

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

    // The device side, when one is open.
    public Music Stream;
    public bool HasStream;
    public bool DeviceRunning;
}

/// <summary>
/// Runs every playing sound on the engine's real-time clock (play state, time, loop, end of clip), the same with and
/// without a device, and mirrors it onto raylib's audio device when one could be opened. The device is opened at the
/// first sound, never by the headless host; without one the game plays silently after one log line.
/// </summary>
internal sealed unsafe class AudioSystem : EngineSystem
{
    private enum DeviceState
    {
        NotTried,
        Silent,
        Open,
    }

    private readonly List<Voice> _voices = new();
    private readonly Dictionary<AudioClip, IntPtr> _fileCopies = new(ReferenceEqualityComparer.Instance);
    private DeviceState _device;

    public override int Order => 100;

    internal bool DeviceOpen => _device == DeviceState.Open;

    internal IReadOnlyList<Voice> Voices => _voices;

    public void Start(Voice voice)
    {
        voice.StartClock = Time.UnscaledTime;
        _voices.Add(voice);
        if (EnsureDevice())
        {
            OpenStream(voice);
        }
    }

    public void Remove(Voice voice)
    {
        CloseStream(voice);
        _voices.Remove(voice);
    }

    public void Seek(Voice voice)
    {
        if (voice.HasStream)
        {
            Raylib.SeekMusicStream(voice.Stream, (float)voice.Time);
        }
    }

    public override void FrameUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        var now = Time.UnscaledTime;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count)
            {
                continue;
            }

            var v = _voices[i];
            if (v.Paused || AudioListener.Pause)
            {
                if (v.Fresh)
                {
                    v.StartClock = now;
                }
            }
            else
            {
                // A sound started during this frame was not heard for the part of the frame before it.
                var step = v.Fresh ? MathF.Max(0f, now - v.StartClock) : dt;
                v.Fresh = false;
                v.Time += step * v.Owner.Pitch;
                var length = v.Clip.Length;
                if (v.Time >= length)
                {
                    if (v.Loop)
                    {
                        v.Time = length > 0f ? v.Time % length : 0.0;
                    }
                    else
                    {
                        // Ended: the owner forgets it and it leaves the list.
                        v.Owner.VoiceEnded(v);
                        continue;
                    }
                }
            }

            if (v.HasStream)
            {
                Sync(v);
            }
        }
    }

    public override void Shutdown()
    {
        foreach (var v in _voices)
        {
            CloseStream(v);
        }

        _voices.Clear();
        foreach (var copy in _fileCopies.Values)
        {
            NativeMemory.Free((void*)copy);
        }

        _fileCopies.Clear();
        if (_device == DeviceState.Open)
        {
            Raylib.CloseAudioDevice();
        }

        _device = DeviceState.NotTried;
        AudioListener.ResetGlobals();
    }

    private bool EnsureDevice()
    {
        if (_device != DeviceState.NotTried)
        {
            return _device == DeviceState.Open;
        }

        if (!EngineApp.IsWindowed)
        {
            _device = DeviceState.Silent;
            EngineLog.Info("Audio: no audio device in a headless run; sounds play silently.");
            return false;
        }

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

        if (Raylib.IsAudioDeviceReady())
        {
            _device = DeviceState.Open;
            EngineLog.Info("Audio: audio device opened.");
        }
        else
        {
            _device = DeviceState.Silent;
            EngineLog.Warning("Audio: no audio device could be opened; sounds play silently.");
        }

        return _device == DeviceState.Open;
    }

    private void OpenStream(Voice v)
    {
        var clip = v.Clip;
        if (clip.Bytes is null || clip.DeviceRefused)
        {
            return;
        }

        if (!_fileCopies.TryGetValue(clip, out var copy))
        {
            // The decoder reads the file from memory for as long as a stream lives, so it gets a copy that never moves.
            copy = (IntPtr)NativeMemory.Alloc((nuint)clip.Bytes.Length);
            clip.Bytes.CopyTo(new Span<byte>((void*)copy, clip.Bytes.Length));
            _fileCopies[clip] = copy;
        }

        var type = clip.Kind == SoundFileKind.Ogg ? ".ogg"u8 : ".wav"u8;
        Music stream;
        fixed (byte* t = type)
        {
            // The span literal has no terminator; copy it into one that has.
            var name = stackalloc sbyte[8];
            for (var i = 0; i < type.Length; i++)
            {
                name[i] = (sbyte)t[i];
            }

            name[type.Length] = 0;
            stream = Raylib.LoadMusicStreamFromMemory(name, (byte*)copy, clip.Bytes.Length);
        }

        if (!Raylib.IsMusicValid(stream))
        {
            clip.DeviceRefused = true;
            EngineLog.Error($"Audio: the sound file \"{(clip.File is null ? clip.Name : Blueprint.Display(clip.File))}\" could not be decoded; it plays silently.");
            return;
        }

        v.Stream = stream;
        v.HasStream = true;
        v.Stream.Looping = v.Loop;
        Raylib.PlayMusicStream(v.Stream);
        if (v.Time > 0)
        {
            Raylib.SeekMusicStream(v.Stream, (float)v.Time);
        }

        v.DeviceRunning = true;
        Sync(v);
    }

    private static void Sync(Voice v)
    {
        var pitch = v.Owner.Pitch;
        var run = !v.Paused && !AudioListener.Pause && pitch > 0f;
        if (run != v.DeviceRunning)
        {
            if (run)
            {
                Raylib.ResumeMusicStream(v.Stream);
            }
            else
            {
                Raylib.PauseMusicStream(v.Stream);
            }

            v.DeviceRunning = run;
        }

        Raylib.SetMusicVolume(v.Stream, v.OutputVolume);
        if (pitch > 0f)
        {
            Raylib.SetMusicPitch(v.Stream, pitch);
        }

        v.Stream.Looping = v.Loop;
        Raylib.UpdateMusicStream(v.Stream);
    }

    private static void CloseStream(Voice v)
    {
        if (!v.HasStream)
        {
            return;
        }

        Raylib.StopMusicStream(v.Stream);
        Raylib.UnloadMusicStream(v.Stream);
        v.HasStream = false;
        v.DeviceRunning = false;
    }
}

/// <summary>
/// The Linux sound library prints its own errors to the console when no card exists; while the device is being
/// opened those lines are dropped, since the audio system reports the result itself.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static delegate* unmanaged<IntPtr, int> _setHandler;
    private static bool _looked;

    public static bool Quiet()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("libasound.so.2", out var lib) && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            {
                _setHandler = (delegate* unmanaged<IntPtr, int>)fn;
            }
        }

        if (_setHandler == null)
        {
            return false;
        }

        delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> ignore = &Ignore;
        _setHandler((IntPtr)ignore);
        return true;
    }

    public static void Restore(bool quieted)
    {
        if (quieted && _setHandler != null)
        {
            // No handler means the library's default one.
            _setHandler(IntPtr.Zero);
        }
    }

    // The library calls it with a format and variable arguments; only the fixed ones are declared and none is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt)
    {
    }
}

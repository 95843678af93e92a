namespace Loom;

/// <summary>
/// Runs every playing sound on the engine's real-time clock (play state, time, loop, end of clip), the same with and
/// without a device, and mirrors it onto the sound card when one could be opened. The device is opened at the first
/// sound, never by the headless host; without one the game plays silently after one log line.
/// </summary>
/// <remarks>
/// A voice reaches the device as it starts. A clip that plays once from its start is a device sound, which plays to its
/// last sample; loops, long clips and clips that start or move mid-way are streamed: a sound that is moved, or made a
/// loop, goes on as a stream from where it is, at the end of the frame. A sound whose clock has run out keeps sounding
/// on the device until the device has played it out: the clock starts at the frame, the device a little later.
/// </remarks>
internal sealed class AudioSystem : EngineSystem
{
    /// <summary>Clips up to this long (seconds) are decoded whole; longer ones are streamed.</summary>
    public const float LongestSound = 10f;

    /// <summary>How long a played-out sound may go on sounding before it is cut (seconds of real time).</summary>
    public const float PlayOutLimit = 1f;

    private enum DeviceState
    {
        NotTried,
        Silent,
        Open,
    }

    private readonly List<Voice> _voices = new();
    private readonly List<(Voice Voice, IDeviceVoice Output, float Until)> _playingOut = new();
    private DeviceState _device;
    private IAudioDevice? _card;

    public override int Order => 100;

    /// <summary>The device to use instead of the sound card, also in a headless run (set before the first sound).</summary>
    internal static IAudioDevice? DeviceOverride { get; set; }

    internal bool DeviceOpen => _device == DeviceState.Open;

    internal IReadOnlyList<Voice> Voices => _voices;

    /// <summary>Ended voices whose sound the device is still sending out.</summary>
    internal int PlayingOut => _playingOut.Count;

    /// <summary>Whether the device plays a clip as a sound (decoded whole) rather than streamed, given how it starts.</summary>
    internal static bool PlaysAsSound(AudioClip clip, bool loop, double from) =>
        !loop && from <= 0 && clip.Length <= LongestSound;

    public void Start(Voice voice)
    {
        voice.StartClock = Time.UnscaledTime;
        _voices.Add(voice);
        if (EnsureDevice())
        {
            // At once: a click is heard a frame earlier. A loop flag or a time set later in the frame is caught up with.
            StartOutput(voice);
        }
    }

    public void Remove(Voice voice)
    {
        voice.OutputPending = false;
        voice.Output?.Close();
        voice.Output = null;
        _voices.Remove(voice);
    }

    public void Seek(Voice voice)
    {
        if (voice.Output is { IsStream: true } stream)
        {
            stream.Seek(voice.Time);
            return;
        }

        voice.MidClip = true;
        if (voice.Output is { } sound)
        {
            // A sound plays only from its start: it goes on as a stream from the new time.
            sound.Close();
            voice.Output = null;
            voice.OutputPending = true;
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
                        // Ended: the owner forgets it and it leaves the list; a device sound plays its last samples out.
                        if (v.Output is { IsStream: false } sound)
                        {
                            _playingOut.Add((v, sound, now + PlayOutLimit));
                            v.Output = null;
                        }

                        v.Owner.VoiceEnded(v);
                        continue;
                    }
                }
            }

            if (v.Output is { } output)
            {
                if (!output.IsStream && v.Loop)
                {
                    // Made a loop after it started: a sound would stop at its end, a stream goes round.
                    output.Close();
                    v.Output = null;
                    v.OutputPending = true;
                    v.MidClip = true;
                }
                else
                {
                    output.Update(v.OutputVolume, v.Owner.Pitch, v.Running, v.Loop);
                }
            }
        }

        for (var i = _playingOut.Count - 1; i >= 0; i--)
        {
            var (v, output, until) = _playingOut[i];
            if (!output.IsSounding || now >= until)
            {
                output.Close();
                _playingOut.RemoveAt(i);
            }
            else
            {
                output.Update(v.OutputVolume, v.Owner.Pitch, v.Running, loop: false);
            }
        }
    }

    public override void LateFrame()
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.OutputPending)
            {
                continue;
            }

            StartOutput(v);
        }
    }

    private void StartOutput(Voice v)
    {
        v.OutputPending = false;
        if (_card is null || v.Clip.IsPlaceholder)
        {
            return;
        }

        // A new voice starts at the clip's start: its clock may have run since the call, the device starts now.
        var from = v.MidClip ? v.Time : 0.0;
        v.Output = PlaysAsSound(v.Clip, v.Loop, from) ? _card.PlaySound(v.Clip) : _card.PlayStream(v.Clip, from, v.Loop);
        v.Output?.Update(v.OutputVolume, v.Owner.Pitch, v.Running, v.Loop);
    }

    public override void Shutdown()
    {
        foreach (var v in _voices)
        {
            v.Output?.Close();
            v.Output = null;
        }

        _voices.Clear();
        foreach (var p in _playingOut)
        {
            p.Output.Close();
        }

        _playingOut.Clear();
        _card?.Close();
        _card = null;
        _device = DeviceState.NotTried;
        AudioListener.ResetGlobals();
    }

    private bool EnsureDevice()
    {
        if (_device != DeviceState.NotTried)
        {
            return _device == DeviceState.Open;
        }

        var card = DeviceOverride;
        if (card is null && !EngineApp.IsWindowed)
        {
            _device = DeviceState.Silent;
            EngineLog.Info("Audio: no audio device in a headless run; sounds play silently.");
            return false;
        }

        card ??= new RaylibAudioDevice();
        if (card.Open())
        {
            _card = card;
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
}

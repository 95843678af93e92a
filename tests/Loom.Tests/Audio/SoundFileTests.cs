/*
 * Checks that reading a WAV or Ogg Vorbis header yields the channel count, rate, sample count and
 * length of a sound, and that unusable bytes are refused. SoundBytes builds the input in memory,
 * with arguments that bend header fields or leave out chunks, so the tests need no sound files.
 * Refusal means a SoundFileException, while a WAV whose data merely ends early is accepted and
 * carries a note.
 */
using Loom;

namespace Loom.Tests.Audio;

public class SoundFileTests
{
    [Theory]
    [InlineData(1, 22050, 16, 2205, 1, false, false, false)]
    [InlineData(2, 44100, 8, 44100, 1, false, false, false)]
    [InlineData(2, 48000, 32, 24000, 3, false, false, false)]
    [InlineData(1, 22050, 24, 11025, 1, true, false, false)]
    [InlineData(1, 22050, 16, 4410, 1, false, true, false)]
    [InlineData(1, 22050, 16, 4410, 1, false, false, true)]
    public void A_wav_header_gives_format_and_length(int channels, int rate, int bits, int frames, int format, bool extensible,
        bool oddChunkFirst, bool dataBeforeFormat)
    {
        var bytes = SoundBytes.Wav(channels, rate, bits, frames, format, extensible, oddChunkFirst: oddChunkFirst, dataBeforeFormat: dataBeforeFormat);

        var info = SoundFileReader.ReadWav(bytes);

        Assert.Equal(channels, info.Channels);
        Assert.Equal(rate, info.Frequency);
        Assert.Equal(frames, info.Samples);
        // Compared to five decimals because the length is a float quotient; the first row gives
        // 2205 / 22050 = 0.1 seconds.
        Assert.Equal(frames / (float)rate, info.Length, 5);
        Assert.Null(info.Note);
    }

    [Fact]
    public void A_cut_short_wav_plays_what_it_holds_and_says_so()
    {
        // The data chunk claims twice the frames that follow it.
        var bytes = SoundBytes.Wav(frames: 1000, dataSizeField: 4000);

        var info = SoundFileReader.ReadWav(bytes);

        // The count follows the bytes that are present; one taken from the size field would be
        // 2000.
        Assert.Equal(1000, info.Samples);
        Assert.Contains("cut short", info.Note);
    }

    /// <summary>
    /// The last row keeps 30 bytes: 12 of RIFF header and 8 of chunk header leave 10 bytes of a
    /// format chunk that needs at least 16.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedWavs => new()
    {
        { "empty", [] },
        { "not RIFF", "RIFX0000WAVEfmt "u8.ToArray() },
        { "no format chunk", SoundBytes.Wav(withFormat: false) },
        { "no data chunk", SoundBytes.Wav(withData: false) },
        { "ADPCM", SoundBytes.Wav(format: 2, bits: 4, blockAlign: 256) },
        { "12-bit PCM", SoundBytes.Wav(bits: 12, blockAlign: 2) },
        { "no channels", SoundBytes.Wav(channels: 0, blockAlign: 2) },
        { "block size disagrees", SoundBytes.Wav(blockAlign: 3) },
        { "no rate", SoundBytes.Wav(rate: 0) },
        { "format chunk cut off", SoundBytes.Wav()[..30] },
    };

    [Theory]
    [MemberData(nameof(DamagedWavs))]
    public void A_damaged_wav_is_refused(string why, byte[] bytes)
    {
        _ = why; // names the case in the test list
        Assert.Throws<SoundFileException>(() => SoundFileReader.ReadWav(bytes));
    }

    /// <summary>
    /// The rows work out to 88200 / 44100 = 2 seconds and 11025 / 22050 = 0.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(1, 44100, 88200, false)]
    [InlineData(2, 22050, 11025, true)]
    public void An_ogg_vorbis_header_gives_format_and_length(int channels, int rate, long samples, bool lastPageOpen)
    {
        var info = SoundFileReader.ReadOgg(SoundBytes.Ogg(channels, rate, samples, lastPageOpen: lastPageOpen));

        Assert.Equal(channels, info.Channels);
        Assert.Equal(rate, info.Frequency);
        Assert.Equal(samples, info.Samples);
        Assert.Equal(samples / (float)rate, info.Length, 5);
    }

    /// <summary>
    /// An Ogg page header takes 27 bytes plus its segment table, so the 30 bytes of the last row
    /// end at the very start of the first packet.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedOggs => new()
    {
        { "not Ogg", SoundBytes.Wav() },
        { "Opus, not Vorbis", SoundBytes.Ogg(codec: "OpusHd") },
        { "no channels", SoundBytes.Ogg(channels: 0) },
        { "cut inside the header", SoundBytes.Ogg()[..30] },
    };

    [Theory]
    [MemberData(nameof(DamagedOggs))]
    public void A_damaged_ogg_is_refused(string why, byte[] bytes)
    {
        _ = why; // names the case in the test list
        Assert.Throws<SoundFileException>(() => SoundFileReader.ReadOgg(bytes));
    }
}

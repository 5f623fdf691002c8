/*
 * Builds WAV files in memory and checks the duration WavHeader.Read finds in them, or that it
 * returns null for bytes it cannot use. Wav.Mono16 can vary the rate and channel count, insert an
 * extra chunk or leave the data size at zero; the audio source tests use it too.
 */
using System.Text;
using Terralume.Platform.Audio;

namespace Terralume.Platform.Tests.Audio;

/// <summary>Builds small WAV files for the tests.</summary>
static class Wav
{
    public static byte[] Mono16(int rate, float seconds, string? extraChunk = null, int extraBytes = 0, int channels = 1, bool sizeUnset = false)
    {
        // Frames count samples per channel: 2 s of stereo at 22050 gives 44100 frames and 176400
        // bytes, and still lasts 2 s.
        int frames = (int)MathF.Round(rate * seconds);
        int data = frames * 2 * channels;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        // The RIFF size stays zero in all built files, so the expected lengths hold only if the
        // reader does not rely on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk is not null)
        {
            // RIFF chunks are padded to an even length: a size of 7 is followed by 8 bytes.
            w.Write(Encoding.ASCII.GetBytes(extraChunk)); w.Write(extraBytes); w.Write(new byte[extraBytes + (extraBytes & 1)]);
        }
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(sizeUnset ? 0 : data); w.Write(new byte[data]);
        return ms.ToArray();
    }
}

public sealed class WavHeaderTests
{
    /// <summary>
    /// The cut at 30 bytes falls ten bytes into the 16-byte format body.
    /// </summary>
    public static TheoryData<string, byte[], float?> Files => new()
    {
        { "plain", Wav.Mono16(44100, 0.5f), 0.5f },
        { "other rate, stereo", Wav.Mono16(22050, 2f, channels: 2), 2f },
        { "odd-sized chunk before the format is padded", Wav.Mono16(44100, 0.25f, "LIST", 7), 0.25f },
        { "data size never filled in", Wav.Mono16(44100, 0.75f, sizeUnset: true), 0.75f },
        { "not RIFF", Encoding.ASCII.GetBytes("OggS and so on, not a wave file"), null },
        { "cut off before the data", Wav.Mono16(44100, 0.5f)[..30], null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reads_the_length_from_the_header(string what, byte[] bytes, float? seconds)
    {
        var header = WavHeader.Read(new MemoryStream(bytes));
        if (seconds is null) Assert.True(header is null, what);
        else Assert.Equal(seconds.Value, header!.Value.Seconds, 3);
    }
}

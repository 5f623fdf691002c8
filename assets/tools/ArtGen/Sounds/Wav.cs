/*
 * Turns samples, nominally from -1 to 1, into the bytes of a WAV file in memory: the header first,
 * then two little-endian bytes per sample.
 */
namespace Terralume.ArtGen.Synth;

/// <summary>Canonical 44-byte-header PCM WAV: 16-bit, mono, 44.1 kHz, what the app's audio loads.</summary>
static class Wav
{
    public static byte[] Encode(double[] x)
    {
        using var ms = new MemoryStream(44 + x.Length * 2);
        using var w = new BinaryWriter(ms);
        int bytes = x.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Dsp.Rate); w.Write(Dsp.Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping first stops a loud sample from wrapping round: 1.3 becomes 32767, and -1
        // becomes -32767.
        foreach (var v in x) w.Write((short)Math.Round(Math.Clamp(v, -1, 1) * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }
}

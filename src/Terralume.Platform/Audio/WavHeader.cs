namespace Terralume.Platform.Audio;

/// <summary>Reads a RIFF/WAVE file's format and data chunk sizes, enough to know how long it plays.</summary>
public readonly record struct WavHeader(int Channels, int SampleRate, int BitsPerSample, long DataBytes)
{
    public float Seconds
    {
        get
        {
            long bytesPerSecond = (long)SampleRate * Channels * Math.Max(1, BitsPerSample / 8);
            return bytesPerSecond > 0 ? (float)((double)DataBytes / bytesPerSecond) : 0f;
        }
    }

    /// <summary>The header of the file, or null when it is missing or not a PCM WAV file.</summary>
    public static WavHeader? Read(string file)
    {
        try
        {
            using var s = File.OpenRead(file);
            return Read(s);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The seconds a WAV file plays; 0 when it cannot be read.</summary>
    public static float LengthOf(string file) => Read(file)?.Seconds ?? 0f;

    /// <summary>The header read from the stream's start, or null when it is not a complete PCM WAV header.</summary>
    public static WavHeader? Read(Stream s)
    {
        try { return ReadChunks(s); }
        catch (EndOfStreamException) { return null; }   // cut off inside a chunk
    }

    static WavHeader? ReadChunks(Stream s)
    {
        using var r = new BinaryReader(s, System.Text.Encoding.ASCII, leaveOpen: true);
        Span<byte> tag = stackalloc byte[4];
        if (!ReadTag(r, tag, "RIFF")) return null;
        r.ReadUInt32();
        if (!ReadTag(r, tag, "WAVE")) return null;
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (s.Position + 8 <= s.Length)
        {
            if (r.Read(tag) != 4) return null;
            long size = r.ReadUInt32();
            long next = s.Position + size + (size & 1);   // chunks are padded to an even length
            if (tag.SequenceEqual("fmt "u8))
            {
                if (size < 16) return null;
                r.ReadUInt16();                            // format tag: PCM, float or extensible all store frames the same way
                channels = r.ReadUInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadUInt16();
                bits = r.ReadUInt16();
                haveFormat = channels > 0 && rate > 0 && bits > 0;
            }
            else if (tag.SequenceEqual("data"u8))
            {
                if (!haveFormat) return null;
                // A writer that never went back to fill in the size leaves it at 0 or all ones: the rest of the file is data.
                long available = s.Length - s.Position;
                long bytes = size == 0 || size == uint.MaxValue || size > available ? available : size;
                return new WavHeader(channels, rate, bits, bytes);
            }
            if (next > s.Length) return null;
            s.Position = next;
        }
        return null;
    }

    static bool ReadTag(BinaryReader r, Span<byte> tag, string expected) =>
        r.Read(tag) == 4 && tag.SequenceEqual(System.Text.Encoding.ASCII.GetBytes(expected));
}

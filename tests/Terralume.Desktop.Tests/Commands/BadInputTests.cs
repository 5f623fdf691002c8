/*
 * Runs the built program once per named case of malformed input and checks its exit code, its
 * message and the absence of a stack trace. Cases supplies names only; the test's switch turns a
 * name into arguments, expected code and expected text, writing the files that case needs into a
 * temporary folder as it goes. The pictures are assembled by hand, because an encoder would not
 * write a header that disagrees with its pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Commands;

/// <summary>Bad input to the verbs and options, run as the built program: one clear line and an exit code, never a trace.</summary>
public sealed class BadInputTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("terralume-bad-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A PNG whose header (with a correct checksum) claims a size it does not have.</summary>
    static byte[] LyingPng(int width, int height)
    {
        // Lays out one PNG chunk as length, type, data and checksum, with big-endian numbers. The
        // length counts the data alone, while the checksum covers type and data: IHDR's 13 bytes
        // make a 25-byte chunk whose checksum covers bytes 4 to 16 and sits at 21.
        static byte[] Chunk(string type, byte[] data)
        {
            var chunk = new byte[12 + data.Length];
            BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
            data.CopyTo(chunk, 8);
            BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
            return chunk;
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 2 (RGB) keep the header valid, so the claimed size is what
        // stands out.
        header[8] = 8;
        header[9] = 2;
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, since it writes its last block
        // and checksum only then. The 64 bytes are far short of what 60000x60000 needs.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(new byte[64]);
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", header), .. Chunk("IDAT", packed.ToArray()), .. Chunk("IEND", [])];
    }

    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // The bitwise CRC-32 that PNG prescribes, low bit first, inverted at start and end; a
        // wrong result would make the chunk invalid for another reason than its size.
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>A JPEG that is only a start-of-frame header claiming 60000x60000.</summary>
    static readonly byte[] LyingJpeg = [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0xEA, 0x60, 0xEA, 0x60, 0x03, 0x01, 0x11, 0x00, 0x02, 0x11, 0x00, 0x03, 0x11, 0x00, 0xFF, 0xD9];

    /// <summary>
    /// Hides System.IO.File inside this class, hence the full name below. Parent folders are
    /// created so that a name such as "frames/0001.png" works.
    /// </summary>
    string File(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    string Text(string name, string text) => File(name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Each name needs an arm in the test's switch; one without throws ArgumentException.
    /// </summary>
    public static TheoryData<string> Cases => ["lying png", "lying jpeg", "lying frame", "endless wait", "float past range", "reset in a file"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_bad_input_gets_one_clear_line_and_an_exit_code(string what)
    {
        var data = Path.Combine(_dir, "data");
        // Only the chosen arm runs, so only its files are written. The lying frame expects exit 0:
        // the tracker must report the picture and still finish.
        var (args, code, message) = what switch
        {
            "lying png" => (new[] { "pages", "rate", File("huge.png", LyingPng(60000, 60000)) }, 1, "claims 60000x60000 pixels"),
            "lying jpeg" => (["pages", "rate", File("huge.jpg", LyingJpeg)], 1, "claims 60000x60000 pixels"),
            "lying frame" => (["track", "--frames", Path.GetDirectoryName(File("frames/0001.png", LyingPng(60000, 60000)))!, "--out", Path.Combine(_dir, "t.json"), "--data-dir", data],
                0, "0001.png claims 60000x60000 pixels, more than a picture may have here"),
            "endless wait" => (["--no-window", "--data-dir", data, "--script", Text("wait.json", """[{"wait": 1e300}]""")], 2, "\"wait\" must be seconds from 0 to 86400 (a day)"),
            "float past range" => (["settings", "set", "Scale", "float", "1e400", "--data-dir", data], 2, "'1e400' is not a valid float"),
            "reset in a file" => (["permissions", "reset", "--data-dir", Text("not-a-folder", "x")], 1, "is a file, not a folder; nothing was forgotten"),
            _ => throw new ArgumentException(what),
        };
        var (exit, output) = ProgramRun.Start("", args);
        Assert.True(exit == code, $"{what}: exit {exit}\n{output}");
        Assert.Contains(message, output);
        // The prefix .NET puts before each stack frame.
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Exception", output);
    }
}

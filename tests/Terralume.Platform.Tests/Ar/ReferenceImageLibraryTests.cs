/*
 * Checks how ReferenceImageLibrary loads a page index and its PNG files, and which error it raises
 * for each kind of damage. Most tests write an index and images into a temporary assets folder,
 * call Load and compare the result or the exception's message and file. Entry and Pages build the
 * index text, and the nested Png class builds the images. One test loads the repository's real
 * assets instead, so it depends on running below the repository root.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Terralume.Platform.Ar;

namespace Terralume.Platform.Tests.Ar;

/// <summary>
/// The test framework makes a new instance for each test case, so each case gets its own folder and
/// removes it in Dispose.
/// </summary>
public sealed class ReferenceImageLibraryTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps cases and parallel runs out of each other's files.
    /// </summary>
    readonly string _assets = Path.Combine(Path.GetTempPath(), "terralume-pages-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The pages folder must exist before Write or Index is called, as neither creates folders.
    /// </summary>
    public ReferenceImageLibraryTests() => Directory.CreateDirectory(Path.Combine(_assets, "pages"));

    public void Dispose() => Directory.Delete(_assets, true);

    void Write(string assetPath, byte[] bytes) => File.WriteAllBytes(Path.Combine(_assets, assetPath), bytes);

    /// <summary>
    /// Writes the index where the loader looks for it. A test that skips this call has no index at
    /// all.
    /// </summary>
    void Index(string json) => File.WriteAllText(Path.Combine(_assets, "pages", "library.json"), json);

    /// <summary>
    /// Values go into the JSON as they stand, without escaping. The width is raw JSON text, so a
    /// case can pass a quoted string or 1e39, and two backslashes in a file name are read by JSON
    /// as one.
    /// </summary>
    static string Entry(string name, string file, string width = "0.21") => $$"""{"name": "{{name}}", "file": "{{file}}", "widthMeters": {{width}}}""";

    /// <summary>
    /// Entries are joined as raw text, so a case can slip in something that is not an object, such
    /// as a bare string.
    /// </summary>
    static string Pages(params string[] entries) => $$"""{"pages": [{{string.Join(", ", entries)}}]}""";

    [Fact]
    public void Loads_pages_in_order_with_pixel_size_and_printed_height()
    {
        Write("pages/Tall.png", Png.Make(100, 141));
        Write("pages/Wide.png", Png.Make(300, 150));
        Index(Pages(Entry("Tall", "pages/Tall.png"), Entry("wide_2-b", "pages/Wide.png", "0.5")));

        var lib = ReferenceImageLibrary.Load(_assets);

        Assert.Equal(["Tall", "wide_2-b"], lib.Images.Select(i => i.Name));
        var tall = lib.Images[0];
        Assert.Equal((100, 141, 0.21f), (tall.PixelWidth, tall.PixelHeight, tall.WidthMeters));
        // Printed height follows from the width and the pixel ratio: 0.21 * 141 / 100 = 0.2961,
        // and for the wide page 0.5 * 150 / 300 = 0.25.
        Assert.Equal(0.21 * 141 / 100, tall.HeightMeters, 5);
        Assert.Equal(0.25, lib.Images[1].HeightMeters, 5);
        Assert.Same(tall, lib.Find("Tall"));
        Assert.Null(lib.Find("tall"));   // lookups are exact
        Assert.Equal(Path.GetFullPath(Path.Combine(_assets, "pages", "Tall.png")), lib.PathOf(tall));
    }

    /// <summary>
    /// Pairs of index text and a piece of the expected message. Errors name the entry by its
    /// number, counted from 1, and add the name in brackets for faults in an entry's file type,
    /// path or width. Names and files that differ only by case count as duplicates. A width of 1e39
    /// is beyond the range of a float (about 3.4e38) and is refused with the same message as zero.
    /// </summary>
    public static TheoryData<string, string> BadIndexes => new()
    {
        { "{\"pages\": [", "pages/library.json: line 1: not valid JSON" },
        { "[]", "pages/library.json: expected an object with a \"pages\" list" },
        { "{}", "pages/library.json: expected a \"pages\" list" },
        { "{\"pages\": {}}", "pages/library.json: expected a \"pages\" list" },
        { "{\"pages\": [], \"page\": []}", "pages/library.json: unknown key \"page\"" },
        { Pages("\"A\""), "pages/library.json: entry 1: expected an object" },
        { Pages("""{"name": "A", "file": "pages/A.png", "widthMeter": 0.21}"""), "pages/library.json: entry 1: unknown key \"widthMeter\"" },
        { Pages("""{"file": "pages/A.png", "widthMeters": 0.21}"""), "pages/library.json: entry 1: \"name\" is missing" },
        { Pages("""{"name": 7, "file": "pages/A.png", "widthMeters": 0.21}"""), "pages/library.json: entry 1: \"name\" must be a string" },
        { Pages(Entry("", "pages/A.png")), "pages/library.json: entry 1: name \"\" must be 1 to 64 letters, digits, '_' or '-'" },
        { Pages(Entry("Tri ceratops", "pages/A.png")), "entry 1: name \"Tri ceratops\" must be" },
        { Pages(Entry("../A", "pages/A.png")), "entry 1: name \"../A\" must be" },
        { Pages(Entry("Stégo", "pages/A.png")), "entry 1: name \"Stégo\" must be" },
        { Pages(Entry(new string('a', 65), "pages/A.png")), "must be 1 to 64 letters" },
        { Pages(Entry("A", "pages/A.png"), Entry("B", "pages/B.png"), Entry("A", "pages/C.png")), "pages/library.json: entry 3: name \"A\" is already used by entry 1" },
        { Pages(Entry("Rex", "pages/A.png"), Entry("rex", "pages/B.png")), "entry 2: name \"rex\" is already used by entry 1 (names must differ by more than case)" },
        { Pages(Entry("A", "/etc/A.png")), "pages/library.json: entry 1 (A): file \"/etc/A.png\" must be a relative path" },
        { Pages(Entry("A", "../outside/A.png")), "entry 1 (A): file \"../outside/A.png\" must be a relative path" },
        { Pages(Entry("A", "pages/./A.png")), "entry 1 (A): file \"pages/./A.png\" must be a relative path" },
        { Pages(Entry("A", @"pages\\A.png")), "entry 1 (A): file \"pages\\A.png\" must be a relative path" },
        { Pages(Entry("A", "C:/A.png")), "entry 1 (A): file \"C:/A.png\" must be a relative path" },
        { Pages("""{"name": "A", "file": 1, "widthMeters": 0.21}"""), "entry 1 (A): \"file\" must be a string" },
        { Pages(Entry("A", "pages/A.png"), Entry("B", "pages/a.png")), "entry 2: file \"pages/a.png\" is already used by entry 1" },
        { Pages("""{"name": "A", "file": "pages/A.png"}"""), "entry 1 (A): \"widthMeters\" is missing" },
        { Pages(Entry("A", "pages/A.png", "\"0.21\"")), "entry 1 (A): \"widthMeters\" must be a number" },
        { Pages(Entry("A", "pages/A.png", "0")), "entry 1 (A): \"widthMeters\" must be above zero, got 0" },
        { Pages(Entry("A", "pages/A.png", "-0.21")), "\"widthMeters\" must be above zero, got -0.21" },
        { Pages(Entry("A", "pages/A.png", "1e39")), "\"widthMeters\" must be above zero, got 1e39" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void A_bad_index_is_refused_with_the_entry_and_the_reason(string json, string expected)
    {
        // Only A.png exists, yet rows that also list B.png or C.png still expect an index error.
        // The entries must therefore be checked before a missing image is reported.
        Write("pages/A.png", Png.Make(4, 4));
        Index(json);
        var ex = Assert.Throws<ReferenceLibraryException>(() => ReferenceImageLibrary.Load(_assets));
        Assert.Contains(expected, ex.Message);
        Assert.Equal("pages/library.json", ex.File);
        // Many expected texts are fragments, so the file prefix is checked separately for every
        // row.
        Assert.StartsWith("pages/library.json: ", ex.Message);
    }

    [Theory]
    [InlineData("missing", "pages/B.png: missing")]
    [InlineData("text", "pages/B.png: not a PNG file")]
    [InlineData("jpeg", "pages/B.png: not a PNG file")]
    [InlineData("empty", "pages/B.png: not a PNG file")]
    [InlineData("signature only", "pages/B.png: PNG file is cut short before its header")]
    [InlineData("other first chunk", "pages/B.png: PNG file does not start with an IHDR header")]
    [InlineData("flipped bit", "pages/B.png: PNG header is damaged (checksum mismatch)")]
    [InlineData("zero width", "pages/B.png: PNG size 0x20 is not valid")]
    [InlineData("huge height", "pages/B.png: PNG size 20x4294967295 is not valid")]
    [InlineData("folder", "pages/B.png: missing")]
    public void A_page_image_that_is_not_a_readable_png_is_named_in_the_error(string fault, string expected)
    {
        // The first entry is sound, so the error has to come from the second and name its file.
        Write("pages/A.png", Png.Make(10, 14));
        Index(Pages(Entry("A", "pages/A.png"), Entry("B", "pages/B.png")));
        // Each fault starts from a valid image and spoils one thing, which ties the message to
        // that check alone.
        var good = Png.Make(20, 20);
        switch (fault)
        {
            case "missing": break;
            case "text": Write("pages/B.png", Encoding.UTF8.GetBytes("not an image at all, just a text file")); break;
            case "jpeg": Write("pages/B.png", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]); break;
            case "empty": Write("pages/B.png", []); break;
            // The first 8 bytes are the PNG signature, so the file passes as a PNG but has no
            // header to read.
            case "signature only": Write("pages/B.png", good[..8]); break;
            // The checksum is redone for the new type, so the chunk's type is the only thing
            // wrong.
            case "other first chunk": Write("pages/B.png", Png.WithHeader(good, "IDAT", 20, 20)); break;
            // Byte 17 belongs to the width, which turns from 20 into 65556. The stored checksum is
            // left alone and no longer matches.
            case "flipped bit": good[17] ^= 0x01; Write("pages/B.png", good); break;
            case "zero width": Write("pages/B.png", Png.WithHeader(good, "IHDR", 0, 20)); break;
            // 4294967295 is the largest unsigned 32-bit value and does not fit a signed int; the
            // message must still show it unchanged.
            case "huge height": Write("pages/B.png", Png.WithHeader(good, "IHDR", 20, uint.MaxValue)); break;
            // A folder of that name is not a file, so it is reported as missing.
            case "folder": Directory.CreateDirectory(Path.Combine(_assets, "pages", "B.png")); break;
        }
        var ex = Assert.Throws<ReferenceLibraryException>(() => ReferenceImageLibrary.Load(_assets));
        Assert.Equal(expected, ex.Message);
        Assert.Equal("pages/B.png", ex.File);
    }

    [Fact]
    public void A_missing_index_and_an_empty_list_are_told_apart()
    {
        // No index has been written at this point, so the load fails on the index itself. A list
        // with no entries is valid and gives an empty library.
        var ex = Assert.Throws<ReferenceLibraryException>(() => ReferenceImageLibrary.Load(_assets));
        Assert.Equal("pages/library.json: missing", ex.Message);

        Index("""{"pages": []}""");
        Assert.Empty(ReferenceImageLibrary.Load(_assets).Images);
    }

    [Fact]
    public void The_books_pages_all_load_as_distinct_A4_pages()
    {
        var lib = ReferenceImageLibrary.Load(Path.Combine(RepoRoot(), "assets"));

        string[] expected = ["Triceratops", "Liopleurodon", "Stegosaurus", "Brachiosaurus", "Plateosaurus",
                             "Diplodocus", "Ankylosaurus", "Gigantosaurus", "Velociraptor", "Pteranodon"];
        // The comparison covers order as well as names, so reordering the index fails here too.
        Assert.Equal(expected, lib.Images.Select(i => i.Name));
        Assert.Equal(lib.Images.Count, lib.Images.Select(i => i.Name.ToLowerInvariant()).Distinct().Count());
        foreach (var page in lib.Images)
        {
            Assert.Equal($"pages/{page.Name}.png", page.File);
            // At this pixel size the height comes to 0.21 * 1754 / 1240 = 0.29705, which rounds to
            // the 0.297 checked below.
            Assert.Equal((1240, 1754), (page.PixelWidth, page.PixelHeight));
            Assert.Equal(0.21f, page.WidthMeters);
            Assert.Equal(0.297, page.HeightMeters, 3);   // A4: 210 x 297 mm
        }
        // Pages that were the same picture could never be told apart by the camera.
        var contents = lib.Images.Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(lib.PathOf(i)))));
        // Hashes stand in for file contents: fewer distinct hashes than pages would mean two files
        // are byte for byte the same.
        Assert.Equal(lib.Images.Count, contents.Distinct().Count());
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file. Parent is
        // null above the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>Writes real, decodable greyscale PNGs, with the checksum worked out here rather than by the code under test.</summary>
    static class Png
    {
        public static byte[] Make(int width, int height)
        {
            var ms = new MemoryStream();
            ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            // The header is 13 bytes: width, height, then five single bytes. Those not set stay
            // zero, which selects greyscale, the standard compression and filtering, and no
            // interlacing.
            var ihdr = new byte[13];
            BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
            BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
            ihdr[8] = 8;   // bit depth; colour type 0 = greyscale
            Chunk(ms, "IHDR", ihdr);
            var raw = new MemoryStream();
            // The compressor must be closed before its output is read, since closing writes the
            // last block and checksum. The using covers just the loop, so this is done before the
            // IDAT chunk is built.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with a filter byte; 0 means the pixels are stored
                    // unfiltered.
                    z.WriteByte(0);
                    // The cast keeps the low 8 bits, so x = 30, y = 5 gives 275 and is stored as
                    // 19.
                    for (int x = 0; x < width; x++) z.WriteByte((byte)(x * 7 + y * 13));
                }
            Chunk(ms, "IDAT", raw.ToArray());
            Chunk(ms, "IEND", []);
            return ms.ToArray();
        }

        /// <summary>The same file with its first chunk rewritten, checksum and all, so only the named fault remains.</summary>
        public static byte[] WithHeader(byte[] png, string type, uint width, uint height)
        {
            var copy = (byte[])png.Clone();
            // Offsets follow from the layout: 8 signature bytes and a 4-byte length put the type
            // at 12, the width at 16 and the height at 20. The type must be four ASCII letters.
            Encoding.ASCII.GetBytes(type).CopyTo(copy, 12);
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), width);
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), height);
            // The checksum sits after the 13 data bytes, at 16 + 13 = 29, and covers type and
            // data, 4 + 13 = 17 bytes from offset 12.
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc(copy.AsSpan(12, 17)));
            return copy;
        }

        /// <summary>
        /// Writes length, type, data and checksum in the order PNG demands. The length counts the
        /// data alone, while the checksum also covers the type but not the length.
        /// </summary>
        static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
            Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            s.Write(head);
            s.Write(data);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. head.AsSpan(4), .. data]));
            s.Write(crc);
        }

        // Bit by bit, the slow textbook way.
        static uint Crc(ReadOnlySpan<byte> data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in data)
            {
                c ^= b;
                // Negating the low bit gives a mask: 1 becomes all ones and applies the
                // polynomial, 0 stays zero and leaves only the shift.
                for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
            }
            // PNG's CRC-32 starts from all ones and ends with all bits inverted; without either
            // step the checksums would not match.
            return ~c;
        }
    }
}

using Terralume.ArtGen;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Assets;

/// <summary>
/// The sound files the scenes play: their names, format, lengths and levels, and that what is committed
/// is exactly what the generator makes (so a changed generator without regenerated files is caught).
/// </summary>
public sealed class GeneratedSoundsTests
{
    static readonly string[] Species =
        ["Triceratops", "Stegosaurus", "Brachiosaurus", "Diplodocus", "Plateosaurus", "Ankylosaurus", "Gigantosaurus", "Velociraptor", "Liopleurodon", "Pteranodon"];

    /// <summary>Every file and the length (seconds) the scenes' timing is built around.</summary>
    public static TheoryData<string, double, double> Lengths()
    {
        var data = new TheoryData<string, double, double>
        {
            { "bite.wav", 0.3, 0.6 }, { "footstep.wav", 0.2, 0.4 }, { "wings.wav", 0.5, 1.0 }, { "swim.wav", 0.8, 1.5 },
            { "crate_rattle.wav", 0.8, 1.5 }, { "crate_burst.wav", 1.0, 1.8 }, { "egg_crack.wav", 0.6, 1.2 }, { "ping.wav", 0.3, 1.0 },
        };
        foreach (var s in Species)
        {
            data.Add($"idle_{s}.wav", 0.8, 2.5);
            data.Add($"roar_{s}.wav", 1.2, 3.0);
        }
        return data;
    }

    [Fact]
    public void The_generator_makes_exactly_the_files_the_scenes_name()
    {
        var expected = Lengths().Select(row => (string)row[0]).Order().ToArray();
        Assert.Equal(expected, Sounds.Files.Order().ToArray());
        Assert.All(expected, f => Assert.True(File.Exists(Path.Combine(RepoPaths.Assets, "sounds", f)), f + " is not committed"));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_file_is_16_bit_mono_44k_of_its_length_and_a_sane_level(string file, double minSeconds, double maxSeconds)
    {
        var pcm = Pcm.Read(File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "sounds", file)));

        Assert.InRange(pcm.Length / 44100.0, minSeconds, maxSeconds);
        double peak = pcm.Max(s => Math.Abs((int)s)) / 32767.0;
        Assert.InRange(20 * Math.Log10(peak), -12, -0.9); // audible, and the -1 dBFS headroom kept
        Assert.DoesNotContain(pcm, s => Math.Abs((int)s) >= 32700); // nothing clipped
        Assert.True(Pcm.RmsDb(pcm) > -40, $"{file} is nearly silent");
        // A sound that starts or stops away from zero clicks.
        Assert.True(Math.Abs((int)pcm[0]) < 330 && Math.Abs((int)pcm[^1]) < 330, $"{file} starts or ends on a step");
    }

    public static TheoryData<string> Names() => [.. Lengths().Select(row => (string)row[0])];

    [Theory]
    [MemberData(nameof(Names))]
    public void Generating_twice_gives_the_committed_bytes(string file)
    {
        var first = Sounds.Encode(file);
        Assert.Equal(first, Sounds.Encode(file));
        Assert.True(first.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "sounds", file))),
            $"sounds/{file} differs from what the generator makes: run `dotnet run --project assets/tools/ArtGen -- sounds`");
    }

    [Fact]
    public void Every_roar_is_louder_than_a_footstep_and_than_its_own_idle_call()
    {
        double Rms(string f) => Pcm.RmsDb(Pcm.Read(File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "sounds", f))));
        double footstep = Rms("footstep.wav");
        Assert.All(Species, s =>
        {
            double roar = Rms($"roar_{s}.wav");
            Assert.True(roar > footstep + 3, $"{s}'s roar ({roar:F1} dB) is not clearly louder than a footstep ({footstep:F1} dB)");
            Assert.True(roar > Rms($"idle_{s}.wav"), $"{s}'s roar is quieter than its idle call");
        });
    }

    [Fact]
    public void An_unknown_name_is_refused() => Assert.Throws<ArgumentException>(() => Sounds.Encode("roar_Dodo.wav"));

    /// <summary>A strict reader for the one layout the app ships: a RIFF/WAVE file with a 16-byte PCM fmt chunk then data.</summary>
    static class Pcm
    {
        public static short[] Read(byte[] b)
        {
            Assert.True(b.Length >= 44, "shorter than a WAV header");
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
            Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
            Assert.Equal(16, BitConverter.ToInt32(b, 16));
            // format 1 (PCM), 1 channel, 44100 Hz, 88200 bytes/s, 2 bytes per frame, 16 bits
            Assert.Equal((1, 1, 44100, 88200, 2, 16),
                (BitConverter.ToInt16(b, 20), BitConverter.ToInt16(b, 22), BitConverter.ToInt32(b, 24), BitConverter.ToInt32(b, 28),
                 BitConverter.ToInt16(b, 32), BitConverter.ToInt16(b, 34)));
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
            int bytes = BitConverter.ToInt32(b, 40);
            Assert.Equal(b.Length - 44, bytes);
            var s = new short[bytes / 2];
            Buffer.BlockCopy(b, 44, s, 0, bytes);
            return s;
        }

        public static double RmsDb(short[] s) => 10 * Math.Log10(s.Average(v => (double)v * v) / (32767.0 * 32767.0));
    }
}

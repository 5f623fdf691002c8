using Terralume.ArtGen.Calls;
using Terralume.ArtGen.Effects;
using Terralume.ArtGen.Synth;

namespace Terralume.ArtGen;

/// <summary>
/// Every generated sound of the app, synthesised from scratch (the kit is in Sounds/): an idle call and a
/// roar per species, the bite, footstep, wing beats, swimming, the crate and the egg, and the ping.
/// All 16-bit mono PCM at 44.1 kHz. The file names are what the scenes refer to.
/// </summary>
public static class Sounds
{
    const int Rate = Dsp.Rate;

    static readonly (string File, Func<double[]> Make)[] Catalogue =
    [
        ("idle_Triceratops.wav", Armoured.TriceratopsIdle), ("roar_Triceratops.wav", Armoured.TriceratopsRoar),
        ("idle_Stegosaurus.wav", Armoured.StegosaurusIdle), ("roar_Stegosaurus.wav", Armoured.StegosaurusRoar),
        ("idle_Brachiosaurus.wav", LongNecks.BrachiosaurusIdle), ("roar_Brachiosaurus.wav", LongNecks.BrachiosaurusRoar),
        ("idle_Diplodocus.wav", LongNecks.DiplodocusIdle), ("roar_Diplodocus.wav", LongNecks.DiplodocusRoar),
        ("idle_Plateosaurus.wav", LongNecks.PlateosaurusIdle), ("roar_Plateosaurus.wav", LongNecks.PlateosaurusRoar),
        ("idle_Ankylosaurus.wav", Armoured.AnkylosaurusIdle), ("roar_Ankylosaurus.wav", Armoured.AnkylosaurusRoar),
        ("idle_Gigantosaurus.wav", Hunters.GigantosaurusIdle), ("roar_Gigantosaurus.wav", Hunters.GigantosaurusRoar),
        ("idle_Velociraptor.wav", Hunters.VelociraptorIdle), ("roar_Velociraptor.wav", Hunters.VelociraptorRoar),
        ("idle_Liopleurodon.wav", SeaAndSky.LiopleurodonIdle), ("roar_Liopleurodon.wav", SeaAndSky.LiopleurodonRoar),
        ("idle_Pteranodon.wav", SeaAndSky.PteranodonIdle), ("roar_Pteranodon.wav", SeaAndSky.PteranodonRoar),
        ("bite.wav", Impacts.Bite), ("footstep.wav", Impacts.Footstep), ("egg_crack.wav", Impacts.EggCrack),
        ("wings.wav", Motion.Wings), ("swim.wav", Motion.Swim),
        ("crate_rattle.wav", Crate.Rattle), ("crate_burst.wav", Crate.Burst),
    ];

    /// <summary>The names of the files <see cref="Write"/> makes in sounds/, ping.wav included.</summary>
    public static IReadOnlyList<string> Files { get; } = [.. Catalogue.Select(c => c.File), "ping.wav"];

    /// <summary>The complete WAV file of one of <see cref="Files"/>, the same bytes on every call.</summary>
    public static byte[] Encode(string file)
    {
        if (file == "ping.wav") return WriteWav(Ping());
        foreach (var (name, make) in Catalogue)
            if (name == file) return Wav.Encode(make());
        throw new ArgumentException($"no generated sound is called '{file}'", nameof(file));
    }

    public static void Write(string assets)
    {
        var dir = Path.Combine(assets, "sounds");
        Directory.CreateDirectory(dir);
        // Each sound seeds its own noise, so making them side by side changes no byte.
        var made = Files.AsParallel().AsOrdered().Select(f => (File: f, Bytes: Encode(f))).ToList();
        foreach (var (file, bytes) in made) File.WriteAllBytes(Path.Combine(dir, file), bytes);
        Console.WriteLine($"artgen: sounds/ written ({made.Count} files, {made.Sum(m => m.Bytes.Length) / 1024} KiB)");
    }

    /// <summary>Two detuned partials with a quick attack and an exponential fade: a little glassy "ting".</summary>
    static short[] Ping()
    {
        int n = (int)(Rate * 0.6);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t * 7);
            double v = 0.55 * Math.Sin(2 * Math.PI * 1318.5 * t) + 0.3 * Math.Sin(2 * Math.PI * 2637 * t) * Math.Exp(-t * 12)
                       + 0.15 * Math.Sin(2 * Math.PI * 1975.5 * t);
            samples[i] = (short)(Math.Clamp(v * env * 0.7, -1, 1) * short.MaxValue);
        }
        return samples;
    }

    static byte[] WriteWav(short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}

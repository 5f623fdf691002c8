using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Assets;

/// <summary>
/// Each species' calls fit its size, as its page gives it: the longer the animal, the deeper its voice, the raptor
/// and the flyer high above the rest. Measured from the committed files, as a listener hears them.
/// </summary>
public sealed class CallPitchTests
{
    /// <summary>Each species by its length on its page (metres; the flyer by its body, its wings are sails).</summary>
    static readonly (string Species, double Metres)[] Sizes =
    [
        ("Diplodocus", 25), ("Brachiosaurus", 22), ("Gigantosaurus", 12), ("Triceratops", 9), ("Stegosaurus", 9),
        ("Ankylosaurus", 7), ("Plateosaurus", 7.5), ("Liopleurodon", 6), ("Velociraptor", 2), ("Pteranodon", 1.8),
    ];

    [Fact]
    public void Larger_animals_call_and_roar_lower()
    {
        var pitch = Sizes.ToDictionary(s => s.Species, s => (Idle: Fundamental($"idle_{s.Species}.wav"), Roar: Fundamental($"roar_{s.Species}.wav")));
        var table = string.Join(", ", pitch.Select(p => $"{p.Key} {p.Value.Idle:0}/{p.Value.Roar:0} Hz"));
        foreach (var (big, bigSize) in Sizes)
            foreach (var (small, smallSize) in Sizes)
            {
                // Animals within half as long again as each other may sound either way round: build counts as well as length.
                if (bigSize < smallSize * 1.6) continue;
                Assert.True(pitch[big].Idle < pitch[small].Idle, $"{big}'s call is not lower than {small}'s: {table}");
                Assert.True(pitch[big].Roar < pitch[small].Roar, $"{big}'s roar is not lower than {small}'s: {table}");
            }
    }

    /// <summary>
    /// The median voice pitch over the loud part of a file: per 93 ms frame, the strongest repeat of the waveform
    /// (normalised autocorrelation) between 35 and 1800 Hz, taking the shortest period that repeats nearly as well,
    /// so an undertone an octave down does not halve the figure.
    /// </summary>
    static double Fundamental(string file)
    {
        var pcm = Read(Path.Combine(RepoPaths.Assets, "sounds", file));
        const int step = 2, rate = 44100 / step, frame = 2048;
        var x = new double[pcm.Length / step];
        for (int i = 0; i < x.Length; i++) x[i] = (pcm[i * step] + pcm[i * step + 1]) / 65536.0;
        double loud = 0;
        for (int s = 0; s + frame <= x.Length; s += frame / 2) loud = Math.Max(loud, Rms(x, s, frame));
        var found = new List<double>();
        int minLag = rate / 1800, maxLag = rate / 35;
        for (int s = 0; s + frame + maxLag <= x.Length; s += frame / 2)
        {
            if (Rms(x, s, frame) < loud * 0.3) continue;
            var r = new double[maxLag + 1];
            for (int lag = minLag; lag <= maxLag; lag++)
            {
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < frame; i++) { double a = x[s + i], b = x[s + i + lag]; xy += a * b; xx += a * a; yy += b * b; }
                r[lag] = xy / Math.Sqrt(xx * yy + 1e-12);
            }
            double best = r.Skip(minLag).Max();
            if (best < 0.4) continue;   // breath and hiss: no pitch
            for (int lag = minLag + 1; lag < maxLag; lag++)
                if (r[lag] >= best * 0.85 && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { found.Add(rate / (double)lag); break; }
        }
        Assert.True(found.Count > 0, $"{file} has no voiced part");
        found.Sort();
        return found[found.Count / 2];
    }

    static double Rms(double[] x, int start, int n)
    {
        double sum = 0;
        for (int i = start; i < start + n; i++) sum += x[i] * x[i];
        return Math.Sqrt(sum / n);
    }

    static short[] Read(string path)
    {
        var b = File.ReadAllBytes(path);
        var s = new short[(b.Length - 44) / 2];
        Buffer.BlockCopy(b, 44, s, 0, s.Length * 2);
        return s;
    }
}

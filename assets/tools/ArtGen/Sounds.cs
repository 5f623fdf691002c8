namespace Terralume.ArtGen;

/// <summary>Small generated sounds: a soft bell-like ping for things that notice the camera coming close.</summary>
static class Sounds
{
    const int Rate = 44100;

    public static void Write(string assets)
    {
        var dir = Path.Combine(assets, "sounds");
        Directory.CreateDirectory(dir);
        WriteWav(Path.Combine(dir, "ping.wav"), Ping());
        Console.WriteLine("artgen: sounds/ping.wav written");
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

    static void WriteWav(string path, short[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write(s);
    }
}

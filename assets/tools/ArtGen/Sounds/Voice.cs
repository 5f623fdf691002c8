using static Terralume.ArtGen.Synth.VocalTract;

namespace Terralume.ArtGen.Synth;

/// <summary>
/// One voiced utterance of an animal: a glottal source with a pitch contour, roughened by growl and
/// breath, shaped by a moving mouth. The species' calls are built from these, one or several per file.
/// </summary>
sealed record Voice
{
    public required double Seconds { get; init; }
    /// <summary>Fundamental in Hz over time.</summary>
    public required Curve Pitch { get; init; }
    /// <summary>Source level 0..1 over time; it should start and end at 0.</summary>
    public required Curve Loudness { get; init; }
    /// <summary>Harmonic roll-off when quiet (1 bright and brassy, 2.2 a soft hoot).</summary>
    public double Tilt { get; init; } = 1.4;
    /// <summary>How much the roll-off drops at full loudness: a loud call is brighter, as with any real voice.</summary>
    public double Brighten { get; init; } = 0.4;
    /// <summary>Highest harmonic kept (Hz); breath noise carries what is above.</summary>
    public double Ceiling { get; init; } = 5000;
    /// <summary>Mouth shapes over time (seconds, vowel).</summary>
    public (double T, Vowel V)[] Mouth { get; init; } = [(0, Vowel.A)];
    /// <summary>Formant scale: below 1 for long throats and big heads.</summary>
    public double Tract { get; init; } = 1;
    /// <summary>Share of the unfiltered (only low-passed) source, the chest's body under the formants.</summary>
    public double Chest { get; init; } = 0.3;
    /// <summary>Noise through the tract relative to the voice: breathiness, hiss, rasp.</summary>
    public double Breath { get; init; }
    /// <summary>Depth 0..1 of the rough amplitude flutter that makes a growl.</summary>
    public double Growl { get; init; }
    public double GrowlHz { get; init; } = 28;
    /// <summary>Depth 0..1 of period doubling: a rumble an octave under the voice.</summary>
    public double Sub { get; init; }
    /// <summary>Random pitch wander as a fraction of the pitch (a live voice is never steady).</summary>
    public double Jitter { get; init; } = 0.012;
    public double VibratoDepth { get; init; }
    public double VibratoHz { get; init; } = 5;
    public ulong Seed { get; init; } = 1;

    public double[] Render()
    {
        var rng = new Noise(Seed);
        int n = Dsp.Samples(Seconds);
        var wander = rng.Wander(n, 5);
        var roughRate = rng.Wander(n, 3);
        var roughDepth = rng.Wander(n, 9);
        var breath = rng.White(Seconds);

        // The growl's flutter also shakes the pitch a little, which is what makes it a growl rather than a tremolo.
        var flutter = new double[n];
        double gp = 0;
        for (int i = 0; i < n; i++)
        {
            flutter[i] = (0.5 + 0.5 * Math.Sin(gp)) * Math.Clamp(0.75 + 0.25 * roughDepth[i], 0, 1.2);
            gp += 2 * Math.PI * GrowlHz * (1 + 0.2 * roughRate[i]) / Dsp.Rate;
        }

        var f0 = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = Dsp.Time(i);
            f0[i] = Pitch[t] * (1 + Jitter * wander[i]) * (1 + VibratoDepth * Math.Sin(2 * Math.PI * VibratoHz * t))
                    * (1 - 0.03 * Growl * flutter[i]);
        }
        var phase = new double[n];
        var src = Oscillators.Harmonic(f0, t => Math.Max(0.6, Tilt - Brighten * Loudness[t]), Ceiling, phase);

        for (int i = 0; i < n; i++)
        {
            double t = Dsp.Time(i), loud = Loudness[t];
            double voiced = src[i] * (1 + Sub * Math.Cos(phase[i] / 2)) / (1 + Sub);
            double rough = 1 - Growl * flutter[i];
            // Breath is strongest where the voice is loud and rough, as air is pushed hardest there.
            src[i] = (voiced + Breath * breath[i] * (0.6 + 0.4 * flutter[i])) * rough * loud;
        }

        var mouth = Speak(src, [.. Mouth.Select(m => (m.T, m.V.Scaled(Tract)))]);
        var chest = Biquad.LowPass(src, 380 * Tract + 60);
        for (int i = 0; i < n; i++) mouth[i] = mouth[i] + Chest * chest[i];
        return mouth;
    }
}

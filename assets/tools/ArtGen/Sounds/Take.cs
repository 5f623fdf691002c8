namespace Terralume.ArtGen.Synth;

/// <summary>A sound file being assembled: parts placed at times on a fixed-length track, then a room and the master stage.</summary>
sealed class Take(double seconds)
{
    public double[] Track { get; } = Dsp.Silence(seconds);

    public Take Add(double at, double[] part, double gain = 1)
    {
        Dsp.MixAt(Track, part, at, gain);
        return this;
    }

    public Take Add(double at, Voice voice, double gain = 1) => Add(at, voice.Render(), gain);

    /// <summary>Applies a transformation to the whole track so far (an underwater low-pass, say).</summary>
    public Take Apply(Func<double[], double[]> process)
    {
        var y = process(Track);
        Array.Copy(y, Track, Math.Min(y.Length, Track.Length));
        return this;
    }

    /// <summary>The finished file: room (kept within the track; leave space for it to ring out), then <see cref="Master.Finish"/>.</summary>
    public double[] Finish(double room = 0.12, double size = 1, double drive = 0, double peakDb = Master.CeilingDb, double lowCutHz = 28)
    {
        var wet = Room.Reverb(Track, room, size, tail: 0);
        return Master.Finish(wet, drive, peakDb, lowCutHz);
    }
}

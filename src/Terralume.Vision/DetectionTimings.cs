namespace Terralume.Vision;

/// <summary>
/// One frame's detection cost by stage: finding the frame's features, looking them up in the index, and checking
/// the candidate pages; with how many features, matches and candidate pages there were. Checking is broken down
/// further in <see cref="Checking"/>.
/// </summary>
public readonly record struct DetectionTimings(double FeaturesMs, double LookupMs, double VerifyMs, int Features, int Matches, int Candidates)
{
    public double TotalMs => FeaturesMs + LookupMs + VerifyMs;

    /// <summary>Where the checking went: see <see cref="CheckingTimings"/>.</summary>
    public CheckingTimings Checking { get; init; }
}

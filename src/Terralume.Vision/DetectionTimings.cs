namespace Terralume.Vision;

/// <summary>
/// One frame's detection cost by stage: finding the frame's features, looking them up in the index, and checking
/// the candidate pages; with how many features, matches and candidate pages there were.
/// </summary>
public readonly record struct DetectionTimings(double FeaturesMs, double LookupMs, double VerifyMs, int Features, int Matches, int Candidates)
{
    public double TotalMs => FeaturesMs + LookupMs + VerifyMs;
}

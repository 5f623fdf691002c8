namespace Terralume.Analytics.Server;

public enum AddOutcome
{
    Stored,
    /// <summary>The same report id, or the same signed texts, are stored already.</summary>
    AlreadyStored,
    /// <summary>A stored report carries this hash over other texts: this one is a shifted copy and is not stored.</summary>
    SignatureReused,
}

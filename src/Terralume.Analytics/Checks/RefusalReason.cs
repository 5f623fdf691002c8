namespace Terralume.Analytics.Server;

/// <summary>Why a report was refused, in the words the dashboard counts them under.</summary>
public static class RefusalReason
{
    public const string Malformed = "malformed";
    public const string WrongHash = "wrong hash";
    public const string UnknownApp = "unknown app";
    public const string UnknownSystem = "unknown system";
    public const string UnknownCountry = "unknown country";
    public const string NotAnAddress = "not an address";
    public const string UnknownPage = "unknown page";
    public const string VisitsOutOfBounds = "visits out of bounds";
    public const string TimeOutOfBounds = "viewing time out of bounds";
    public const string DateTooEarly = "date too early";
    public const string DateInFuture = "date in the future";
    /// <summary>A stored report's hash over other texts: the fields were shifted under a signature already seen.</summary>
    public const string SignatureReused = "signature reused";
}

namespace Terralume.Platform.Services;

/// <summary>
/// Limits of one GET. A body longer than <see cref="MaxBytes"/> (counted after any decompression) ends the request with
/// an error before more of it is held in memory; more than <see cref="MaxRedirects"/> redirects is an error, and with
/// 0 a redirect is not followed but ends the request with its 3xx status and an error; <see cref="Timeout"/>, when
/// given and shorter than the client's own limit, bounds the whole answer, body included.
/// </summary>
public sealed record WebRequestOptions(long MaxBytes, int MaxRedirects, TimeSpan? Timeout = null)
{
    /// <summary>Room for the largest file the app loads this way (a snapshot PNG of a large window).</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;
    public const int DefaultMaxRedirects = 5;

    public static readonly WebRequestOptions Default = new(DefaultMaxBytes, DefaultMaxRedirects);

    /// <summary>A small answer read where it was asked, with no redirect followed.</summary>
    public static WebRequestOptions NoRedirect(long maxBytes, TimeSpan? timeout = null) => new(maxBytes, 0, timeout);
}

using Terralume.Platform.Routines;

namespace Terralume.Platform.Services;

/// <summary>
/// A GET of an address, or a load of a local file (file://), running off the main thread.
/// Routines wait for it with <c>Wait.Until(request)</c> and then read the result on the main thread.
/// </summary>
public interface IWebRequest : IPending, IDisposable
{
    string Url { get; }
    /// <summary>Null when the request succeeded; otherwise a short text saying what went wrong.</summary>
    string? Error { get; }
    /// <summary>HTTP status code, 0 for file loads and for failures before an answer. A redirect that was not
    /// followed (<see cref="WebRequestOptions.MaxRedirects"/> 0) keeps its 3xx code here, and its error says so.</summary>
    int StatusCode { get; }
    /// <summary>The body as UTF-8 text ("" before done or on failure).</summary>
    string Text { get; }
    byte[] Bytes { get; }
}

public interface IWebClient
{
    /// <summary>A GET within <see cref="WebRequestOptions.Default"/>.</summary>
    IWebRequest Get(string url) => Get(url, WebRequestOptions.Default);
    IWebRequest Get(string url, WebRequestOptions options);
    /// <summary>True while any request has not finished; headless runs pace their clock by it.</summary>
    bool HasPending { get; }
    /// <summary>Escapes a value for a query string.</summary>
    string Escape(string value) => Uri.EscapeDataString(value);
}

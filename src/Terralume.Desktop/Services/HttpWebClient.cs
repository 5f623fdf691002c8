using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>
/// The desktop <see cref="IWebClient"/>: http and https GETs through one shared <see cref="HttpClient"/>, and
/// file:///absolute/path loads; every other address is refused with an error at once. The work runs on the
/// thread pool and each request publishes its finished result as one immutable object, so the main thread
/// sees either nothing or the whole result.
/// Every answer is bounded while it arrives: a body is read in pieces and the request fails as soon as it passes its
/// size limit (counted after decompression, so a small compressed bomb cannot grow in memory), redirects are followed
/// here, one at a time and only to http(s), up to the request's limit, and one time limit covers the whole answer,
/// body included, so a server that trickles cannot hold a request past it.
/// Neither error texts nor log lines contain the whole address: addresses may carry keys.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    readonly HttpClient _http;
    readonly ILogger _log;
    readonly CancellationTokenSource _stop = new();
    int _pending;
    bool _disposed;

    /// <param name="log">Gets one line per failed request, naming only the host.</param>
    /// <param name="timeout">Limit for a whole GET, body included; 20 s when null.</param>
    /// <param name="handler">Replaces the network stack (tests); the client disposes it.</param>
    public HttpWebClient(ILogger log, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Timeout = timeout ?? DefaultTimeout;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Timeout, TimeSpan.Zero);
        handler ??= new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Redirects are followed by the client itself, so each request's own limit holds.
            AllowAutoRedirect = false,
            // Pooled connections are renewed now and then so DNS changes are picked up in long sessions.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // The time limit is applied per request around the whole answer (see RunAsync), not only to its headers.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("TerralumeAR/1.0");
    }

    public TimeSpan Timeout { get; }

    public bool HasPending => Volatile.Read(ref _pending) > 0;

    public IWebRequest Get(string url) => Get(url, WebRequestOptions.Default);

    public IWebRequest Get(string url, WebRequestOptions options)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(options);
        ObjectDisposedException.ThrowIf(_disposed, this);

        var request = new Request(url, _stop.Token);
        if (Classify(url) is not { } target)
        {
            var refusal = Refusal(url);
            _log.Error($"GET refused: {refusal}");
            request.Finish(Outcome.Failed(refusal));
            return request;
        }
        Interlocked.Increment(ref _pending);
        _ = Task.Run(() => RunAsync(request, target, options));
        return request;
    }

    /// <summary>Cancels requests in flight (they end with the error "cancelled") and releases the connections.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _http.Dispose();
        _stop.Dispose();
    }

    readonly record struct Target(Uri Uri, bool IsFile);

    static Target? Classify(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme is "http" or "https") return new Target(uri, false);
        // On Unix a bare "/path" parses as a file address too; only a written-out file:/// counts.
        if (uri.IsFile && url.StartsWith("file:///", StringComparison.OrdinalIgnoreCase) &&
            uri.Host.Length == 0 && Path.IsPathFullyQualified(uri.LocalPath))
            return new Target(uri, true);
        return null;
    }

    static string Refusal(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return "not an absolute address";
        return uri.IsFile ? "a file address must be file:/// and an absolute path" : $"unsupported address scheme \"{uri.Scheme}\"";
    }

    async Task RunAsync(Request request, Target target, WebRequestOptions options)
    {
        var limit = options.Timeout is { } asked && asked > TimeSpan.Zero && asked < Timeout ? asked : Timeout;
        Outcome outcome;
        using var timer = new CancellationTokenSource(limit);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(request.Token, timer.Token);
        try
        {
            outcome = target.IsFile
                ? await LoadFileAsync(target.Uri.LocalPath, options.MaxBytes, either.Token).ConfigureAwait(false)
                : await FetchAsync(target.Uri, options, either.Token).ConfigureAwait(false);
        }
        catch (Exception) when (request.Token.IsCancellationRequested)
        {
            outcome = Outcome.Failed("cancelled");
        }
        catch (Exception) when (timer.IsCancellationRequested)
        {
            outcome = Outcome.Failed($"timed out after {limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            outcome = Outcome.Failed($"connection failed: {e.Message}");
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(e.Message);
        }
        // The caller gets the failure and goes on without the answer (offline is a normal day): a warning.
        if (outcome.Error is { } error && !request.Token.IsCancellationRequested)
            _log.Warn(target.IsFile ? $"load failed: {error}" : $"GET {target.Uri.Scheme}://{target.Uri.Authority}/... failed: {error}");
        // Published before the count drops, so "nothing pending" implies every result is visible.
        request.Finish(outcome);
        Interlocked.Decrement(ref _pending);
    }

    async Task<Outcome> FetchAsync(Uri uri, WebRequestOptions options, CancellationToken token)
    {
        for (int redirects = 0; ; redirects++)
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (IsRedirect(status) && response.Headers.Location is { } location)
            {
                if (options.MaxRedirects == 0) return Outcome.Failed(status, $"HTTP {status} redirect not followed");
                if (redirects >= options.MaxRedirects) return Outcome.Failed(status, $"more than {options.MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme is not ("http" or "https")) return Outcome.Failed(status, $"redirect to an unsupported address scheme \"{next.Scheme}\"");
                uri = next;
                continue;
            }
            var body = await ReadBoundedAsync(response.Content, options.MaxBytes, token).ConfigureAwait(false);
            if (body is null) return Outcome.Failed(status, $"the answer is larger than {options.MaxBytes} bytes");
            // The body of an error answer stays readable: servers explain themselves there.
            var error = response.IsSuccessStatusCode ? null : $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(status, body, error);
        }
    }

    static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>The body, or null as soon as it passes <paramref name="maxBytes"/>; a declared length over the limit is
    /// refused before anything is read. The handler decompresses as it goes, so the count is of decompressed bytes.</summary>
    static async Task<byte[]?> ReadBoundedAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        // The declared length describes the compressed form when there is one, so it only refuses early, never admits.
        if (content.Headers.ContentLength is { } declared && declared > maxBytes && content.Headers.ContentEncoding.Count == 0) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadBoundedAsync(stream, maxBytes, token).ConfigureAwait(false);
    }

    static async Task<byte[]?> ReadBoundedAsync(Stream stream, long maxBytes, CancellationToken token)
    {
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return kept.ToArray();
            if (kept.Length + n > maxBytes) return null;
            kept.Write(buffer, 0, n);
        }
    }

    static async Task<Outcome> LoadFileAsync(string path, long maxBytes, CancellationToken token)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            var body = await ReadBoundedAsync(file, maxBytes, token).ConfigureAwait(false);
            return body is null ? Outcome.Failed($"file larger than {maxBytes} bytes: {path}") : new Outcome(0, body, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Outcome.Failed($"file not found: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed($"file cannot be read: {path} ({e.Message})");
        }
    }

    sealed record Outcome(int Status, byte[] Body, string? Error)
    {
        public static Outcome Failed(string error) => new(0, [], error);
        public static Outcome Failed(int status, string error) => new(status, [], error);
    }

    sealed class Request : IWebRequest
    {
        readonly CancellationTokenSource _cancel;
        readonly Lock _gate = new();
        volatile Outcome? _outcome;
        string? _text;
        bool _disposed;

        public Request(string url, CancellationToken clientStop)
        {
            Url = url;
            _cancel = CancellationTokenSource.CreateLinkedTokenSource(clientStop);
            Token = _cancel.Token;
        }

        public string Url { get; }
        public CancellationToken Token { get; }
        public bool IsDone => _outcome is not null;
        public string? Error => _outcome?.Error;
        public int StatusCode => _outcome?.Status ?? 0;
        public byte[] Bytes => _outcome?.Body ?? [];
        public string Text => _outcome is { } o ? _text ??= Decode(o.Body) : "";

        public void Finish(Outcome outcome)
        {
            lock (_gate)
            {
                // A request disposed in flight keeps its "cancelled" ending.
                if (_outcome is null) _outcome = outcome;
                _cancel.Dispose();
            }
        }

        /// <summary>Cancels the request if it is in flight and lets go of the body.</summary>
        public void Dispose()
        {
            lock (_gate)
            {
                if (_disposed) return;
                _disposed = true;
                if (_outcome is null)
                {
                    try { _cancel.Cancel(); }
                    catch (ObjectDisposedException) { }
                    _outcome = Outcome.Failed("cancelled");
                }
                else _outcome = _outcome with { Body = [] };
                _text = null;
            }
        }

        static string Decode(byte[] body)
        {
            ReadOnlySpan<byte> bytes = body;
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            return Encoding.UTF8.GetString(bytes);
        }
    }
}

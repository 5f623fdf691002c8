using System.Text;

namespace Terralume.Platform.Services.Doubles;

/// <summary>What a <see cref="ScriptedWebClient"/> answers for one address.</summary>
public sealed record ScriptedResponse(int StatusCode, byte[] Bytes, string? Error)
{
    /// <summary>An answer with that status; a status outside 200-299 carries the error "HTTP code reason", as the real client does.</summary>
    public static ScriptedResponse Http(int status, string body = "", string reason = "") =>
        new(status, Encoding.UTF8.GetBytes(body), status is >= 200 and <= 299 ? null : $"HTTP {status} {reason}".TrimEnd());

    public static ScriptedResponse Ok(string body) => Http(200, body, "OK");
    public static ScriptedResponse Ok(byte[] bytes) => new(200, bytes, null);
    /// <summary>A failure before any answer, such as a refused connection.</summary>
    public static ScriptedResponse Failure(string error) => new(0, [], error);
}

/// <summary>
/// The test double for <see cref="IWebClient"/>: answers come from a table of exact addresses, then from
/// <see cref="Handler"/>; an address neither knows fails with "no scripted response". The answer is looked up
/// when the request completes, so a test may script it after the request was made.
/// Requests complete on the next <see cref="Pump"/>, or inside <see cref="Get"/> when
/// <see cref="CompleteImmediately"/> is set. Main-thread use only.
/// </summary>
public sealed class ScriptedWebClient : IWebClient
{
    readonly Dictionary<string, ScriptedResponse> _responses = new(StringComparer.Ordinal);
    readonly List<Request> _pending = new();
    readonly List<string> _requested = new();
    readonly List<WebRequestOptions> _options = new();

    public bool CompleteImmediately { get; set; }
    public Func<string, ScriptedResponse?>? Handler { get; set; }

    /// <summary>Every address asked for, in order, repeats included.</summary>
    public IReadOnlyList<string> Requested => _requested;
    /// <summary>The limits each request of <see cref="Requested"/> was made with, in the same order.</summary>
    public IReadOnlyList<WebRequestOptions> RequestedOptions => _options;
    /// <summary>Requests made and not yet completed or disposed.</summary>
    public int PendingCount => _pending.Count;
    public bool HasPending => _pending.Count > 0;

    public void Respond(string url, ScriptedResponse response) => _responses[url] = response;
    public void Respond(string url, string body) => Respond(url, ScriptedResponse.Ok(body));

    public IWebRequest Get(string url) => Get(url, WebRequestOptions.Default);

    /// <summary>A scripted body longer than the request's limit fails as the real client does; redirects are
    /// scripted as answers, so a 3xx is an error whatever the limit.</summary>
    public IWebRequest Get(string url, WebRequestOptions options)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(options);
        _requested.Add(url);
        _options.Add(options);
        var request = new Request(url, options.MaxBytes, r => _pending.Remove(r));
        if (CompleteImmediately) Complete(request);
        else _pending.Add(request);
        return request;
    }

    /// <summary>Completes every request made before this call; returns how many.</summary>
    public int Pump()
    {
        var now = _pending.ToArray();
        _pending.Clear();
        foreach (var r in now) Complete(r);
        return now.Length;
    }

    void Complete(Request request)
    {
        var response = _responses.TryGetValue(request.Url, out var r) ? r : Handler?.Invoke(request.Url);
        request.Finish(response ?? ScriptedResponse.Failure($"no scripted response for {request.Url}"));
    }

    sealed class Request(string url, long maxBytes, Action<Request> dropped) : IWebRequest
    {
        ScriptedResponse? _response;

        public string Url { get; } = url;
        public bool Disposed { get; private set; }
        public bool IsDone => _response is not null;
        public string? Error => _response?.Error;
        public int StatusCode => _response?.StatusCode ?? 0;
        public string Text => _response is null ? "" : Encoding.UTF8.GetString(_response.Bytes);
        public byte[] Bytes => _response?.Bytes ?? [];

        public void Finish(ScriptedResponse response) =>
            _response = response.Bytes.Length > maxBytes ? new ScriptedResponse(response.StatusCode, [], $"the answer is larger than {maxBytes} bytes") : response;

        /// <summary>Like the real client: a request disposed in flight ends as cancelled and is no longer pending.</summary>
        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            if (_response is null)
            {
                _response = ScriptedResponse.Failure("cancelled");
                dropped(this);
            }
        }
    }
}

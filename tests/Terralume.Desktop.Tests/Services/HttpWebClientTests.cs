/*
 * Drives HttpWebClient against a real HTTP listener on the loopback address and against files in a
 * temp folder, and checks the text, bytes, status, error and log entries a request ends with. The
 * path of an address selects how the server behaves, so a test picks its scenario by URL. The
 * server is a class fixture shared by the tests, while the client, log and folder are new for each
 * test, because xUnit builds the test class anew each time. Requests finish in the background, so
 * a result is read only after Done has polled IsDone, unless the test expects it at once.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Services;

/// <summary>A small HTTP server on 127.0.0.1 (never another interface) that stops with the test class.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Holds each byte value from 0 to 255 once, so any text decoding or newline conversion on the
    /// way would show as a difference.
    /// </summary>
    public static readonly byte[] Binary = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
    /// <summary>32 MB of zeros, gzipped to a few tens of kilobytes.</summary>
    static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        // The gzip stream must be disposed before the bytes are taken, since its last block and
        // trailer are written only then; leaveOpen keeps the memory stream open past that.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(new byte[32 * 1024 * 1024]);
        return packed.ToArray();
    });

    readonly HttpListener _listener;
    /// <summary>
    /// Cancelling ends the endless answers and also tells the accept loop that a listener exception
    /// means shutdown.
    /// </summary>
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public LoopbackServer()
    {
        // The free port is found by binding port 0; the short gap before the listener takes it is retried.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            // A closed HttpListener cannot be started again, so each attempt builds a new one.
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // Attempts 0 to 4 are retried; a failure on attempt 5, the sixth, passes the filter
            // and fails the constructor.
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { _listener.Close(); }
        }
        // Started only once the listener is running, because the loop asks it for requests
        // straight away.
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static int FreePort()
    {
        // Port 0 lets the system choose, and the number is known only after Start. Nothing
        // reserves the port after Stop, which also makes it useful as an address where nobody
        // listens.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes this wait throw. With _stop already cancelled that is
            // the normal end; otherwise the exception faults the loop task.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            // Not awaited, so an endless answer cannot hold up other requests. AnswerAsync catches
            // its own exceptions, so none is lost in the dropped task.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    async Task AnswerAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            byte[] body;
            // AbsolutePath leaves out the query, so "/hop?n=3" matches "/hop".
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/text":
                    // The mark is 3 bytes and the text 15, as é takes two, so the body is 18 bytes
                    // long.
                    body = [.. "\uFEFF"u8, .. Encoding.UTF8.GetBytes("héllo dinosaur")];
                    break;
                case "/bytes":
                    body = Binary;
                    break;
                case "/slow":
                    // Ends only through the cancellation exception, which goes to the catch below
                    // and aborts the response.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                case "/hop":
                    // /hop?n=3 sends on to /hop?n=2 ... and /hop?n=0 to the text; "loop" comes back to itself.
                    var n = context.Request.QueryString["n"];
                    // Redirect sets status 302 and the Location header. From n=3 the client is
                    // sent to 2, 1, 0 and then /text, four redirects in all.
                    response.Redirect(n == "loop" ? Url("/hop?n=loop") : n == "0" ? Url("/text") : n == "ftp" ? "ftp://127.0.0.1/x" : Url($"/hop?n={int.Parse(n!) - 1}"));
                    response.Close();
                    return;
                case "/big":
                    // Chunked, so no length is declared ahead: only counting while reading can stop it.
                    response.SendChunked = true;
                    var block = new byte[64 * 1024];
                    // 8 MB in blocks of 64 KB makes 128 writes.
                    for (int i = 0; i < 8 * 1024 * 1024 / block.Length; i++) await response.OutputStream.WriteAsync(block, _stop.Token);
                    response.Close();
                    return;
                case "/bomb":
                    // The header tells the client that the body is packed, so it unpacks what it
                    // receives.
                    response.AddHeader("Content-Encoding", "gzip");
                    body = Bomb.Value;
                    break;
                case "/trickle":
                    response.SendChunked = true;
                    while (true)
                    {
                        await response.OutputStream.WriteAsync("x"u8.ToArray(), _stop.Token);
                        // Without the flush the single bytes could wait in a buffer, and the
                        // client would see silence instead of a slow stream.
                        await response.OutputStream.FlushAsync(_stop.Token);
                        await Task.Delay(100, _stop.Token);
                    }
                default:
                    // Set before the body is written, since the first write sends the status and
                    // headers.
                    response.StatusCode = 404;
                    body = "no such page"u8.ToArray();
                    break;
            }
            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
        catch (Exception)
        {
            response.Abort(); // stopping, or the client went away
        }
    }

    public void Dispose()
    {
        // Cancel comes before Stop: the accept loop takes the listener's exception for a shutdown
        // only if the token is already cancelled, and would otherwise fault and make the Wait
        // below throw.
        _stop.Cancel();
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

public sealed class HttpWebClientTests : IClassFixture<LoopbackServer>, IDisposable
{
    readonly LoopbackServer _server;
    readonly MemoryLog _log = new();
    readonly HttpWebClient _client;
    readonly string _dir = Directory.CreateTempSubdirectory("terralume-web-").FullName;

    public HttpWebClientTests(LoopbackServer server)
    {
        _server = server;
        _client = new HttpWebClient(_log, TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        _client.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    static IWebRequest Done(IWebRequest request)
    {
        // The 15 s here exceed the 10 s timeout of _client, so a request left without an answer
        // ends with its own timeout error rather than failing this wait.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(15)), $"{request.Url} did not finish");
        return request;
    }

    [Fact]
    public void A_200_answer_gives_text_without_the_byte_order_mark_and_the_raw_bytes()
    {
        using var request = Done(_client.Get(_server.Url("/text")));

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("héllo dinosaur", request.Text);
        // Text drops the mark but Bytes keeps it: 3 + 15 = 18.
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("héllo dinosaur"), request.Bytes.Length);
        // Checked without polling: a request that ended by itself must no longer count as pending
        // once IsDone is true.
        Assert.False(_client.HasPending);
    }

    [Fact]
    public void Binary_bodies_arrive_intact()
    {
        using var request = Done(_client.Get(_server.Url("/bytes")));
        Assert.Null(request.Error);
        Assert.Equal(LoopbackServer.Binary, request.Bytes);
    }

    [Fact]
    public void A_404_is_an_error_with_its_body_readable_and_the_log_never_shows_the_query()
    {
        using var request = Done(_client.Get(_server.Url("/missing?key=S3CRET")));

        Assert.Equal("HTTP 404 Not Found", request.Error);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("no such page", request.Text);
        // The caller goes on without the answer: a warning, not an error.
        Assert.True(SpinWait.SpinUntil(() => _log.Lines.Any(l => l.Kind == LogKind.Warning), TimeSpan.FromSeconds(5)));
        Assert.Contains("127.0.0.1", _log.Lines.First(l => l.Kind == LogKind.Warning).Text);
        Assert.Empty(_log.Errors);
        // The path is kept out of the log as well as the query; the host is what the warning may
        // name.
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("S3CRET") || l.Text.Contains("missing"));
    }

    [Fact]
    public void An_unreachable_port_is_a_connection_error()
    {
        using var request = Done(_client.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/"));
        // Only the start is compared, as the rest may carry the system's own wording.
        Assert.StartsWith("connection failed", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_request_is_pending_until_answered_and_a_disposed_one_ends_cancelled()
    {
        var request = _client.Get(_server.Url("/slow"));
        Assert.False(request.IsDone);
        Assert.True(_client.HasPending);

        request.Dispose();

        // No wait here: Dispose itself must mark the request done. The background work may end a
        // little later, so HasPending is polled.
        Assert.True(request.IsDone);
        Assert.Equal("cancelled", request.Error);
        Assert.True(SpinWait.SpinUntil(() => !_client.HasPending, TimeSpan.FromSeconds(10)));
        Assert.Empty(_log.Errors); // a cancel is the caller's choice, not a failure
    }

    [Fact]
    public void A_server_slower_than_the_timeout_is_a_timeout_error()
    {
        using var quick = new HttpWebClient(_log, TimeSpan.FromMilliseconds(300));
        using var request = Done(quick.Get(_server.Url("/slow")));
        Assert.Equal("timed out after 0.3 s", request.Error);
    }

    [Fact]
    public void A_server_that_keeps_sending_slowly_is_stopped_by_the_limit_for_the_whole_answer()
    {
        // The limit of 500 ms is far below the client's 10 s, and at one byte per 100 ms only a
        // handful of the 1024 allowed bytes arrive, so time ends the request and not size.
        using var request = Done(_client.Get(_server.Url("/trickle"), new WebRequestOptions(1024, 0, TimeSpan.FromMilliseconds(500))));
        Assert.Equal("timed out after 0.5 s", request.Error);
    }

    /// <summary>
    /// n=3 needs four redirects and fits the limit of 5, while n=6 needs seven and fails with the
    /// status of the last 302. A limit of 0 means redirects are not followed, which has its own
    /// message.
    /// </summary>
    [Theory]
    [InlineData("/hop?n=3", 5, null, 200)]
    [InlineData("/hop?n=6", 5, "more than 5 redirects", 302)]
    [InlineData("/hop?n=loop", 5, "more than 5 redirects", 302)]
    [InlineData("/hop?n=0", 0, "HTTP 302 redirect not followed", 302)]
    [InlineData("/hop?n=ftp", 5, "redirect to an unsupported address scheme \"ftp\"", 302)]
    public void Redirects_are_followed_to_the_limit_and_not_at_all_when_asked(string path, int maxRedirects, string? error, int status)
    {
        using var request = Done(_client.Get(_server.Url(path), new WebRequestOptions(1024, maxRedirects)));
        Assert.Equal((error, status), (request.Error, request.StatusCode));
        if (error is null) Assert.Equal("héllo dinosaur", request.Text);
    }

    [Theory]
    [InlineData("/big")]    // 8 MB with no length declared
    [InlineData("/bomb")]   // 32 MB once unpacked
    public void A_body_past_its_limit_fails_while_it_arrives_counted_unpacked(string path)
    {
        // The packed /bomb is far smaller than this 1 MB limit, so it can fail only if the
        // unpacked bytes are counted.
        using var request = Done(_client.Get(_server.Url(path), new WebRequestOptions(1024 * 1024, 0)));
        Assert.Equal("the answer is larger than 1048576 bytes", request.Error);
        Assert.Empty(request.Bytes);
        // With 33 MB allowed the same answer loads whole, which shows that the limit stopped it
        // and not the packing.
        using var unpacked = Done(_client.Get(_server.Url("/bomb"), new WebRequestOptions(33 * 1024 * 1024, 0)));
        Assert.Equal(32 * 1024 * 1024, unpacked.Bytes.Length);
    }

    [Fact]
    public void A_file_past_its_limit_fails_too()
    {
        var path = Path.Combine(_dir, "large.bin");
        File.WriteAllBytes(path, new byte[5000]);
        using var request = Done(_client.Get(new Uri(path).AbsoluteUri, new WebRequestOptions(4096, 0)));
        Assert.Equal($"file larger than 4096 bytes: {path}", request.Error);
    }

    [Fact]
    public void File_addresses_load_existing_files_and_fail_for_missing_ones()
    {
        // The space becomes %20 in the file address, so the client has to unescape it to find the
        // file.
        var path = Path.Combine(_dir, "page one.json");
        File.WriteAllText(path, "{\"ok\":true}");

        using var found = Done(_client.Get(new Uri(path).AbsoluteUri));
        Assert.Null(found.Error);
        // A file has no HTTP status, so success shows as a null Error and not as 200.
        Assert.Equal(0, found.StatusCode);
        Assert.Equal("{\"ok\":true}", found.Text);

        var missingPath = Path.Combine(_dir, "gone.json");
        using var missing = Done(_client.Get(new Uri(missingPath).AbsoluteUri));
        Assert.Equal($"file not found: {missingPath}", missing.Error);
        Assert.Empty(missing.Bytes);
    }

    /// <summary>
    /// A rooted path such as /etc/hostname parses as an absolute file Uri on Unix, so this row
    /// needs more than a Uri check to be refused.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file", "unsupported address scheme \"ftp\"")]
    [InlineData("javascript:alert(1)", "unsupported address scheme \"javascript\"")]
    [InlineData("/etc/hostname", "not an absolute address")]
    [InlineData("pages/index.html", "not an absolute address")]
    [InlineData("file://server/share/x", "a file address must be file:/// and an absolute path")]
    public void Other_addresses_are_refused_at_once(string url, string error)
    {
        using var request = _client.Get(url);
        Assert.True(request.IsDone);
        Assert.Equal(error, request.Error);
        Assert.False(_client.HasPending);
    }

    [Fact]
    public void Disposing_the_client_cancels_what_is_in_flight_and_refuses_new_requests()
    {
        // A client of its own, since disposing it is what is tested.
        var client = new HttpWebClient(_log);
        var request = client.Get(_server.Url("/slow"));
        client.Dispose();

        Assert.Equal("cancelled", Done(request).Error);
        Assert.True(SpinWait.SpinUntil(() => !client.HasPending, TimeSpan.FromSeconds(10)));
        // Unlike a bad address, which gives a request with an Error, a disposed client throws.
        Assert.Throws<ObjectDisposedException>(() => client.Get(_server.Url("/text")));
    }
}

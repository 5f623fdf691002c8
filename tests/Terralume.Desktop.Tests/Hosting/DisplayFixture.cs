using System.Diagnostics;
using System.Net.Sockets;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>
/// A display for window tests: the session's own when one is set, otherwise an Xvfb started for the tests.
/// When none can be had the tests fail (never skip), so CI cannot pass without looking at a window.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    // Generous: on a machine with every core busy Xvfb can take seconds to start; a fast machine does not wait.
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    readonly Process? _xvfb;

    public string Display { get; }

    /// <summary>Whether the display is an Xvfb of the tests' own, where GL is always drawn in software.</summary>
    public bool IsVirtual => _xvfb is not null;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        // A server that starts but never takes a client (a display number raced by another server, a stale
        // socket) gets a few more tries, each on another display, before the tests fail.
        string? failure = null;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (TryStart(FreeDisplay(), out var p, out failure))
            {
                _xvfb = p;
                Display = $":{_number}";
                return;
            }
        }
        throw new InvalidOperationException("window tests need a display: " + failure);
    }

    int _number;

    // A number of its own, well away from the ones desktops and other runs take first: servers that pick their own
    // number (-displayfd) on a machine running several at once were seen to end up sharing one.
    static int FreeDisplay()
    {
        for (;;)
        {
            int n = Random.Shared.Next(200, 30000);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
    }

    bool TryStart(int n, out Process? server, out string failure)
    {
        server = null;
        _number = n;
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            failure = "DISPLAY is not set and Xvfb cannot be started (install xvfb; ./test.sh does)";
            return false;
        }
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        // A client is only sure to get in once the server answers the X connection handshake, which is what every
        // window test's first step needs.
        while (clock.Elapsed < StartLimit)
        {
            if (p.HasExited) break;
            if (Answers(n)) { server = p; failure = ""; return true; }
            Thread.Sleep(50);
        }
        Stop(p);
        failure = $"Xvfb on :{n} took no client within {StartLimit.TotalSeconds:0} s: {Tail(stderr)}";
        return false;
    }

    /// <summary>Whether the server on that display accepts an X11 connection: the setup request's reply says "success".</summary>
    internal static bool Answers(int display)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = socket.SendTimeout = 2000;
            socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{display}"));
            // Byte order 'l' (little-endian), protocol 11.0, no authorisation: 12 bytes.
            socket.Send([(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            var reply = new byte[8];
            int got = socket.Receive(reply);
            return got > 0 && reply[0] == 1;
        }
        catch (SocketException) { return false; }
    }

    static string Tail(Task<string> stderr)
    {
        var text = stderr.Wait(1000) ? stderr.Result.Trim() : "";
        return text.Length == 0 ? "(it printed nothing)" : text[Math.Max(0, text.Length - 400)..];
    }

    static void Stop(Process p)
    {
        if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
        p.Dispose();
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb?.Dispose();
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>;

using System.Diagnostics;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>
/// A display for window tests: the session's own when one is set, otherwise an Xvfb started for the tests.
/// When none can be had the tests fail (never skip), so CI cannot pass without looking at a window.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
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
        // Xvfb picks a free display itself and writes its number to the descriptor named by -displayfd.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("window tests need a display: DISPLAY is not set and Xvfb cannot be started (install xvfb)", ex);
        }
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int n))
        {
            if (!p.HasExited) p.Kill();
            throw new InvalidOperationException("window tests need a display: Xvfb did not start");
        }
        _xvfb = p;
        Display = $":{n}";
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb?.Dispose();
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>;

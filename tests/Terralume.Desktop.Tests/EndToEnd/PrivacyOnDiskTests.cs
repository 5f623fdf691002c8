namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>A first start on a fresh machine leaves a data folder only its owner can read (the log is kept by its own rules).</summary>
public sealed class PrivacyOnDiskTests : IDisposable
{
    readonly Household _home = new();

    public void Dispose() => _home.Dispose();

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_is_700_and_every_file_in_it_600()
    {
        if (OperatingSystem.IsWindows()) return;   // per-user folders there carry their own access rules
        var (code, output) = _home.Run(null, [new { permission = "allow" }, new { permission = "allow" }, new { dialog = "ok" },
            new { until_scene = "mainMenu", timeout = 30 }, new { quit = true }], "--Analytics:Url=http://127.0.0.1:9/report?");
        Assert.True(code == 0, output);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_home.Data));
        var files = Directory.EnumerateFiles(_home.Data, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith("terralume.log", StringComparison.Ordinal)).ToList();
        Assert.Contains(files, f => f.EndsWith("settings.db", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("permissions.json", StringComparison.Ordinal));
        Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f}: {File.GetUnixFileMode(f)}"));
        Assert.All(Directory.EnumerateDirectories(_home.Data, "*", SearchOption.AllDirectories),
            d => Assert.True(File.GetUnixFileMode(d) == (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute), d));

        // Files an older version left readable are taken back at the next start.
        foreach (var f in files) File.SetUnixFileMode(f, File.GetUnixFileMode(f) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        (code, output) = _home.Run(null, [new { until_scene = "mainMenu", timeout = 30 }, new { quit = true }], "--Analytics:Url=http://127.0.0.1:9/report?");
        Assert.True(code == 0, output);
        Assert.All(files.Where(File.Exists), f => Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f}: {File.GetUnixFileMode(f)}"));
    }
}

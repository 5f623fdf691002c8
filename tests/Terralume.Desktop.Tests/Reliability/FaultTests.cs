using Terralume.Desktop.Commands;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Reliability;

/// <summary>
/// A damaged data folder or assets folder, met by the real program: it says what is wrong and names the file, never
/// dies with a stack trace, and a second start does the same (or, where the damage was repaired, starts cleanly).
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class FaultTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-fault-");

    public void Dispose() => _dir.Delete(true);

    /// <param name="Damage">breaks the data folder or the assets copy (data, assets)</param>
    /// <param name="FirstCode">exit code of the first start; 0 means it reached the main menu</param>
    /// <param name="Says">what the first start must print</param>
    /// <param name="SecondCode">exit code of the second start</param>
    /// <param name="SecondSays">what the second start must print, or null</param>
    public sealed record Case(string Name, Action<string, string> Damage, int FirstCode, string Says, int SecondCode, string? SecondSays)
    {
        public override string ToString() => Name;
    }

    const string Chain = """[{"until_scene": "mainMenu", "timeout": 20}, {"quit": true}]""";

    static void Write(string path, string text)
    {
        var target = new FileInfo(path);
        if (target.LinkTarget is not null) target.Delete();   // a link into the real assets: replace the link, not the file
        File.WriteAllText(path, text);
    }

    public static TheoryData<Case> Cases => new()
    {
        new("the data folder is a file", (data, _) => { Directory.Delete(data, true); File.WriteAllText(data, ""); },
            1, "is a file, not a folder", 1, "is a file, not a folder"),
        new("the data folder sits under a file", (data, _) => { Directory.Delete(data, true); File.WriteAllText(data, ""); },
            1, "cannot be made:", 1, "cannot be made:"),
        new("settings.db is garbage", (data, _) => File.WriteAllText(Path.Combine(data, "settings.db"), "not a database"),
            0, "settings.db was unreadable", 0, null),
        new("settings.db is a folder", (data, _) => Directory.CreateDirectory(Path.Combine(data, "settings.db")),
            0, "is a folder, not a settings file", 0, "is a folder, not a settings file"),
        new("permissions.json is garbage", (data, _) => File.WriteAllText(Path.Combine(data, "permissions.json"), "{\"android.permission.CAM"),
            3, "permissions.json is corrupt", 3, null),
        new("the first scene is not JSON", (_, assets) => Write(Path.Combine(assets, "scenes", "Start.json"), "garbage"),
            1, "the first scene 'Start' cannot be used: scenes/Start.json: line 1", 1, "scenes/Start.json: line 1"),
        new("a scene of the chain is cut short", (_, assets) => Write(Path.Combine(assets, "scenes", "Storage.json"), "{\"objects\": ["),
            3, "alert shown: This part of the app cannot open", 3, "scene file scenes/Storage.json: line 1"),
        new("the main menu's scene is missing", (_, assets) => File.Delete(Path.Combine(assets, "scenes", "mainMenu.json")),
            3, "scene file scenes/mainMenu.json: missing", 3, "alert shown: This part of the app cannot open"),
        new("the page list is broken", (_, assets) => Write(Path.Combine(assets, "pages", "library.json"), "{"),
            1, "the book's pages cannot be used: pages/library.json", 1, "pages/library.json"),
        new("a page picture is missing", (_, assets) => File.Delete(Path.Combine(assets, "pages", "Triceratops.png")),
            1, "pages/Triceratops.png: missing", 1, "pages/Triceratops.png: missing"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_folder_is_named_and_never_crashes(Case c)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted", "android.permission.WRITE_EXTERNAL_STORAGE": "granted"}""");
        var assets = ShadowAssets(Path.Combine(_dir.FullName, "assets"));
        var dataArg = c.Name.Contains("under a file") ? Path.Combine(data, "sub") : data;
        c.Damage(data, assets);
        var script = Path.Combine(_dir.FullName, "chain.json");
        File.WriteAllText(script, Chain);

        var program = new ChildProgram("dotnet", [RepoPaths.ProgramDll]);
        var psiArgs = new[] { "--no-window", "--data-dir", dataArg, "--script", script };
        var (first, firstOut) = Run(program, assets, psiArgs);
        var (second, secondOut) = Run(program, assets, psiArgs);

        Assert.DoesNotContain("Unhandled exception", firstOut + secondOut);
        Assert.True(first == c.FirstCode, $"first start: code {first}\n{firstOut}");
        Assert.Contains(c.Says, firstOut);
        Assert.True(second == c.SecondCode, $"second start: code {second}\n{secondOut}");
        if (c.SecondSays is { } s) Assert.Contains(s, secondOut);
    }

    [Fact]
    public void A_scene_that_fails_mid_chain_shows_an_alert_naming_its_file_and_the_app_goes_on_running()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted", "android.permission.WRITE_EXTERNAL_STORAGE": "granted"}""");
        var assets = ShadowAssets(Path.Combine(_dir.FullName, "assets"));
        File.Delete(Path.Combine(assets, "scenes", "mainMenu.json"));
        var script = Path.Combine(_dir.FullName, "alert.json");
        // The AR warning first, then the alert about the missing menu; the app keeps running frames after it.
        File.WriteAllText(script, """
            [{"dialog": "ok"}, {"until_log": "alert shown: This part of the app cannot open", "timeout": 20}, {"wait": 2}]
            """);
        var log = Path.Combine(_dir.FullName, "run.log");
        using var host = new AppHost(new AppOptions { DataDir = data, LogFile = log, NoWindow = true, Script = script, AssetsDir = assets });
        int code = host.RunHeadless();

        Assert.True(code == 0, File.ReadAllText(log));
        var alert = host.Runtime.Dialogs.CurrentAlert;
        Assert.NotNull(alert);
        Assert.Contains("scenes/mainMenu.json: missing", alert.Message);
        Assert.Contains(log, alert.Message);
        Assert.Contains("script: done step 3 (wait)", File.ReadAllText(log));
    }

    static (int, string) Run(ChildProgram program, string assets, string[] args)
    {
        var psi = program.StartInfo(args);
        psi.Environment[AppOptions.AssetsVariable] = assets;
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); p.WaitForExit(); return (-1, "did not end within 60 s (a frozen start)\n" + stderr.Result); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// A copy of the assets that costs nothing: links to the real folders, with the scenes and pages folders made of
    /// links to each file, so a case can replace or delete one file without touching the repository's.
    /// </summary>
    static string ShadowAssets(string root)
    {
        Directory.CreateDirectory(root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(RepoPaths.Assets))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(root, name);
            if (name is "scenes" or "pages")
            {
                Directory.CreateDirectory(target);
                foreach (var file in Directory.EnumerateFiles(entry)) File.CreateSymbolicLink(Path.Combine(target, Path.GetFileName(file)), file);
            }
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
        return root;
    }
}

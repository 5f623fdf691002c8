using System.Diagnostics;

namespace Terralume.Desktop.Commands;

/// <summary>How to start the app's program as a child: a file, and the assembly too when it runs under <c>dotnet</c>.</summary>
public sealed record ChildProgram(string FileName, IReadOnlyList<string> PrefixArgs)
{
    /// <summary>The app's program built beside the benchmarks (they reference it), or the one the environment names.</summary>
    public static ChildProgram App()
    {
        // A published build is measured by naming its program: TERRALUME_PROGRAM=path/to/Terralume.Desktop.
        if (Environment.GetEnvironmentVariable("TERRALUME_PROGRAM") is { Length: > 0 } named)
            return Of(named);
        // Its own launcher where the build made one, as `dotnet run` starts it; otherwise its assembly under dotnet.
        var launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Terralume.Desktop.exe" : "Terralume.Desktop");
        return Of(File.Exists(launcher) ? launcher : Path.Combine(AppContext.BaseDirectory, "Terralume.Desktop.dll"));
    }

    /// <summary>A program file, or an assembly run under the <c>dotnet</c> that runs this process (or the one on the path).</summary>
    public static ChildProgram Of(string file)
    {
        if (!file.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return new ChildProgram(Path.GetFullPath(file), []);
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        return new ChildProgram(host, [Path.GetFullPath(file)]);
    }

    public ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(FileName) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in PrefixArgs.Concat(args)) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs to the end (or is killed after <paramref name="timeout"/>): exit code and everything it printed.</summary>
    public (int Code, string Output) Run(TimeSpan timeout, params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, $"did not end within {timeout.TotalSeconds:0} s\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

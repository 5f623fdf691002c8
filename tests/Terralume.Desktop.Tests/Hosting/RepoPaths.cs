namespace Terralume.Desktop.Tests.Hosting;

/// <summary>Where the repository's assets and the built program are, seen from the test's output folder.</summary>
static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Assets => Path.Combine(Root, "assets");

    /// <summary>The program as built beside the tests (its runtime config is copied with it).</summary>
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Terralume.Desktop.dll");

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }
}

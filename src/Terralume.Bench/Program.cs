using System.CommandLine;
using Terralume.Desktop.Commands;

namespace Terralume.Bench;

/// <summary>The benchmarks and the soak, apart from the program they measure: figures, not pass or fail.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Desktop.Hosting.NativeMemory.ReturnLargeBuffers();   // as the program does, so memory figures match it
        var root = new RootCommand("Terralume AR's benchmarks: print the figures of the engine, the app and its parts.");
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(SoakCommand.Create());
        return root.Parse(args).Invoke();
    }
}

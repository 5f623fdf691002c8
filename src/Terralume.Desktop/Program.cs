/*
 * Calls ReturnLargeBuffers before any command runs, then exits with Cli.Run's result.
 */
using Terralume.Desktop.Commands;

namespace Terralume.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Hosting.NativeMemory.ReturnLargeBuffers();
        return Cli.Run(args);
    }
}

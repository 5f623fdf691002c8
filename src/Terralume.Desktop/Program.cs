using Terralume.Desktop.Commands;

namespace Terralume.Desktop;

public static class Program
{
    public static int Main(string[] args) => Cli.Run(args);
}

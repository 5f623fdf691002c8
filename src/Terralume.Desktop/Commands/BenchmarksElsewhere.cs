using System.CommandLine;

namespace Terralume.Desktop.Commands;

/// <summary>
/// The <c>bench</c> and <c>soak</c> verbs of earlier builds: the benchmarks are a program of their own now, so the
/// shipped program carries none of them; the verb says where they went instead of failing as an unknown word.
/// </summary>
static class BenchmarksElsewhere
{
    public static Command Create(string verb)
    {
        var cmd = new Command(verb, $"Moved: run `dotnet run --project src/Terralume.Bench -- {verb} ...`")
        {
            Hidden = true,
            TreatUnmatchedTokensAsErrors = false,
        };
        cmd.SetAction(_ =>
        {
            Console.Error.WriteLine($"terralume: the benchmarks are a program of their own: dotnet run --project src/Terralume.Bench -- {verb} ...");
            return 2;
        });
        return cmd;
    }
}

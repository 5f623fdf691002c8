using Terralume.Desktop.Commands;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Reliability;

/// <summary>A headless session killed at random moments: nothing stored is lost and every next start works.</summary>
[Trait("Category", "EndToEnd")]
public sealed class KillTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-kill-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void Killed_at_twelve_random_moments_the_session_keeps_every_stored_value_and_starts_again()
    {
        Assert.True(KillRounds.Supported, "the kill test freezes and kills with Linux signals");
        var program = new ChildProgram("dotnet", [RepoPaths.ProgramDll]);
        var rounds = KillRounds.Run(program, _dir.FullName, rounds: 12, seed: 20240611,
            pages: ["Triceratops", "Pteranodon", "Liopleurodon", "Velociraptor"], maxDelay: 3.0);

        Assert.All(rounds, r => Assert.True(r.Problem is null, $"kill {r.Index} after {r.DelaySeconds:0.00} s in '{r.LastScene}': {r.Problem}"));
        // Not vacuous: most kills came after the app had stored something, and some came inside a page scene.
        Assert.True(rounds.Count(r => r.KeysBefore > 0) >= rounds.Count / 2, string.Join("; ", rounds.Select(r => $"{r.KeysBefore} keys in {r.LastScene}")));
        Assert.Contains(rounds, r => r.LastScene is not ("mainMenu" or "ARLoader" or "Start" or "Storage" or "(none)"));
    }
}

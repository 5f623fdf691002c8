using System.Reflection;
using Terralume.Desktop.Commands;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Packaging;

/// <summary>What runs for a user ships; the stand-ins of the tests, the synthetic views and the benchmarks stay in their own assemblies.</summary>
public sealed class ShippedAssembliesTests
{
    static readonly Assembly[] Shipped =
    [
        typeof(Cli).Assembly,
        typeof(Terralume.Frame.SceneNames).Assembly,
        typeof(Platform.Runtime).Assembly,
        typeof(Vision.PageDetector).Assembly,
    ];

    static readonly Assembly[] Apart = [typeof(MemoryLog).Assembly, typeof(KillRounds).Assembly, typeof(Vision.Synthetic.SyntheticView).Assembly];

    [Fact]
    public void The_programs_assemblies_hold_no_double_or_benchmark_and_do_not_reference_their_assemblies()
    {
        var apartNames = Apart.Select(a => a.GetName().Name!).ToHashSet();
        Assert.DoesNotContain("Terralume.Desktop", apartNames);   // the check below would be vacuous otherwise
        var apartTypes = Apart.SelectMany(a => a.GetTypes()).Where(t => !Generated(t)).Select(t => t.FullName!).ToHashSet();
        Assert.Contains(typeof(MemorySettingsStore).FullName!, apartTypes);

        var found = new List<string>();
        foreach (var assembly in Shipped)
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
                if (apartNames.Contains(reference.Name!)) found.Add($"{assembly.GetName().Name} references {reference.Name}");
            foreach (var type in assembly.GetTypes().Where(t => !Generated(t)))
            {
                if (type.Namespace?.Split('.') is { } parts && (parts.Contains("Doubles") || parts.Contains("Synthetic")))
                    found.Add($"{type.FullName} is in a doubles or synthetic-views namespace");
                else if (apartTypes.Contains(type.FullName!)) found.Add($"{type.FullName} is also in a test or bench assembly");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>The compiler's helper types, which every assembly has one of under the same name.</summary>
    static bool Generated(Type type) => type.FullName!.StartsWith('<') || type.DeclaringType is { } outer && Generated(outer);
}

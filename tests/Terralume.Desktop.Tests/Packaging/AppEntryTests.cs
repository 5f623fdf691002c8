/*
 * Reads the compiled program's metadata instead of running it, and checks how little it knows of
 * the app. One test walks the type references, using FromAssembly to pick those that lead to the
 * app's assembly and FullName to spell them. The other walks the string literals and looks for
 * scene names.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Terralume.Desktop.Commands;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Packaging;

/// <summary>The program knows the app only through its entry point: no other app type, no scene's name in its code.</summary>
public sealed class AppEntryTests
{
    /// <summary>
    /// The returned reader works on memory that pe owns, so the caller must keep pe open until its
    /// last read and then dispose it.
    /// </summary>
    static MetadataReader Program(out PEReader pe)
    {
        pe = new PEReader(File.OpenRead(typeof(Cli).Assembly.Location));
        return pe.GetMetadataReader();
    }

    [Fact]
    public void The_only_app_type_the_program_refers_to_is_the_entry_point()
    {
        var reader = Program(out var pe);
        using (pe)
        {
            var app = typeof(TerralumeApp).Assembly.GetName().Name;
            var named = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var handle in reader.TypeReferences)
                if (FromAssembly(reader, handle) == app) named.Add(FullName(reader, handle));
            // Exact equality also fails when the set is empty, so the test cannot pass by finding
            // no references at all.
            Assert.Equal([typeof(TerralumeApp).FullName!], named);
        }
    }

    [Fact]
    public void No_scene_of_the_app_is_named_in_the_programs_code()
    {
        // A page's image name counts as a scene name too. Literals are compared whole and by case,
        // so a longer text that merely contains a name is no match.
        var scenes = TerralumeApp.ScenesOpenedByName.Append(TerralumeApp.FirstScene)
            .Concat(TerralumeApp.LoadPages(RepoPaths.Assets).Images.Select(p => p.Name)).ToHashSet(StringComparer.Ordinal);
        var reader = Program(out var pe);
        using (pe)
        {
            var found = new List<string>();
            // The heap's offset 0 holds the reserved empty entry, so the walk starts at 1; the
            // size check ends it at the heap's end.
            int size = reader.GetHeapSize(HeapIndex.UserString);
            for (var handle = MetadataTokens.UserStringHandle(1); !handle.IsNil && MetadataTokens.GetHeapOffset(handle) < size;
                 handle = reader.GetNextHandle(handle))
                if (reader.GetUserString(handle) is var text && scenes.Contains(text)) found.Add(text);
            Assert.Empty(found);
        }
    }

    /// <summary>The assembly a type reference resolves to, following nested types out to their outermost type.</summary>
    static string? FromAssembly(MetadataReader reader, TypeReferenceHandle handle)
    {
        var scope = reader.GetTypeReference(handle).ResolutionScope;
        return scope.Kind switch
        {
            HandleKind.AssemblyReference => reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)scope).Name),
            HandleKind.TypeReference => FromAssembly(reader, (TypeReferenceHandle)scope),
            _ => null,
        };
    }

    /// <summary>
    /// Builds the same form as Type.FullName, which the test compares with: a type B nested in N.A
    /// gives "N.A+B". A nested reference has its outer type as scope, so the recursion takes the
    /// namespace from the outermost one.
    /// </summary>
    static string FullName(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        var name = reader.GetString(type.Name);
        return type.ResolutionScope.Kind == HandleKind.TypeReference
            ? FullName(reader, (TypeReferenceHandle)type.ResolutionScope) + "+" + name
            : reader.GetString(type.Namespace) + "." + name;
    }
}

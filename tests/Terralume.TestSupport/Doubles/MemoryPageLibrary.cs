using Terralume.Platform.Ar;

namespace Terralume.Platform.Services.Doubles;

/// <summary>A book given in code: pages by name, each an A4 page "pages/NAME.png" unless given whole.</summary>
public sealed class MemoryPageLibrary(IEnumerable<ReferenceImage> pages) : IPageLibrary
{
    readonly List<ReferenceImage> _pages = pages.ToList();

    public MemoryPageLibrary(params string[] names)
        : this(names.Select(n => new ReferenceImage(n, $"pages/{n}.png", 0.21f) { PixelWidth = 210, PixelHeight = 297 })) { }

    public IReadOnlyList<ReferenceImage> Images => _pages;

    public ReferenceImage? Find(string name) => _pages.FirstOrDefault(p => p.Name == name);
}

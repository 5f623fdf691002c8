namespace Terralume.Platform.Ar;

/// <summary>
/// The book's pages, read once by the host and reached through <c>Runtime.Services.Pages</c> by everything that
/// lists or names pages: the sample pages of a menu, the report per page, the scene opened for a page seen.
///
/// One name, three uses: a page's <see cref="ReferenceImage.Name"/> is the name of its reference image (what the AR
/// session reports on seeing it), the name of the scene that shows it, and the prefix of its stored keys. Code that
/// turns a page into its scene, or a scene back into its page, goes through <see cref="SceneOf"/> and
/// <see cref="PageShownBy"/>, the one home of that rule. Names compare exactly, case included.
/// </summary>
public interface IPageLibrary
{
    /// <summary>The pages in the book's order.</summary>
    IReadOnlyList<ReferenceImage> Images { get; }

    /// <summary>The page with exactly this name, or null.</summary>
    ReferenceImage? Find(string name);

    /// <summary>The scene that shows the page of this name (whether or not the book lists it): the name itself.</summary>
    string SceneOf(string pageName) => pageName;

    /// <summary>The page the scene of this name shows, or null for a scene that shows no page of the book.</summary>
    ReferenceImage? PageShownBy(string sceneName) => Find(sceneName);
}

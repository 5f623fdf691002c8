namespace Terralume.Platform.Ar;

/// <summary>
/// Marks a component's string field that names the page its scene shows (a content tracker's page). In a page's
/// scene, one that <see cref="IPageLibrary.PageShownBy"/> knows, every such field must hold that page's name, so a
/// scene copied from another page and not renamed inside is caught at start rather than by content that never shows.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PageNameAttribute : Attribute;

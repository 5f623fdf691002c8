namespace Terralume.Frame;

/// <summary>
/// The scenes the app's code opens by name. Page scenes are not listed here: they are the book's pages, named as
/// the page library names them (<see cref="Platform.Ar.IPageLibrary"/>).
/// </summary>
public static class SceneNames
{
    public const string MainMenu = "mainMenu";
    public const string Menu = "menu";
    public const string ARLoader = "ARLoader";
}

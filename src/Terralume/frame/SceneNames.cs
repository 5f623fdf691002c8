namespace Terralume.Frame;

/// <summary>Scene names the app's code carries. A page's name is also its picture's and its analytics keys' prefix.</summary>
public static class SceneNames
{
    public const string MainMenu = "mainMenu";
    public const string Menu = "menu";
    public const string ARLoader = "ARLoader";

    public const string Triceratops = "Triceratops";
    public const string Liopleurodon = "Liopleurodon";
    public const string Stegosaurus = "Stegosaurus";
    public const string Brachiosaurus = "Brachiosaurus";
    public const string Plateosaurus = "Plateosaurus";
    public const string Diplodocus = "Diplodocus";
    public const string Ankylosaurus = "Ankylosaurus";
    public const string Gigantosaurus = "Gigantosaurus";

    public static readonly IReadOnlyList<string> Pages =
        [Triceratops, Liopleurodon, Stegosaurus, Brachiosaurus, Plateosaurus, Diplodocus, Ankylosaurus, Gigantosaurus];
}

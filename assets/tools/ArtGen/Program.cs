using Terralume.ArtGen;

// Makes the app's generated art again: `dotnet run --project assets/tools/ArtGen -- [assets folder]`.
// `-- sounds [assets folder]` makes only the sounds (they take a few seconds and change on their own).
// `-- signs [assets folder]` makes only the animals' name signs; `-- pages [assets folder]` only the book's pages.
// `-- silhouettes OUT [HEIGHT]` prints how closely each animal's 3D model matches its drawing and writes the pictures
// (HEIGHT pixels high, 150 unless given) to OUT.
if (args is ["silhouettes", var outDir]) return Terralume.ArtGen.Silhouettes.SilhouetteMeasure.Run(outDir);
if (args is ["silhouettes", var dir, var height])
{
    if (int.TryParse(height, out var h) && h is >= 32 and <= 2000) return Terralume.ArtGen.Silhouettes.SilhouetteMeasure.Run(dir, h);
    Console.Error.WriteLine($"artgen: the pictures' height must be a whole number of pixels from 32 to 2000, not '{height}'");
    return 2;
}
if (args is ["silhouettes"] or ["silhouettes", _, _, ..])
{
    Console.Error.WriteLine("artgen: silhouettes OUT_DIR [HEIGHT]");
    return 2;
}
bool onlySounds = args.Length > 0 && args[0] == "sounds";
bool onlySigns = args.Length > 0 && args[0] == "signs";
bool onlyPages = args.Length > 0 && args[0] == "pages";
if (onlySounds || onlySigns || onlyPages) args = args[1..];
var assets = args.Length > 0 ? args[0] : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
if (!Directory.Exists(Path.Combine(assets, "scenes")))
{
    Console.Error.WriteLine($"artgen: '{assets}' does not look like the assets folder (no scenes/ inside)");
    return 2;
}
if (onlySounds)
{
    Sounds.Write(assets);
    return 0;
}
if (onlyPages)
{
    Terralume.ArtGen.Pages.PageBook.Write(assets);
    return 0;
}
if (onlySigns)
{
    Terralume.ArtGen.Signs.NameSigns.Write(assets);
    return 0;
}
FrameAtlas.Write(assets);
Terralume.ArtGen.Pages.PageBook.Write(assets);
Sounds.Write(assets);
Terralume.ArtGen.Gui.GuiArt.Write(assets);
Terralume.ArtGen.Signs.NameSigns.Write(assets);
return 0;

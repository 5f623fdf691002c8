namespace Terralume.ArtGen.Gui;

/// <summary>
/// The menus' and bars' art, at low and high resolution:
/// <list type="bullet">
/// <item><c>GUI/SD/menu</c> and <c>GUI/HD/menu</c>: the menu buttons in every language, the settings bar, the
///   dinosaur controls, the joystick and the snapshot viewer; <c>atlases/menu</c> is the atlas the widgets name.</item>
/// <item><c>GUI/SD/menuBackdrop</c> and <c>GUI/HD/menuBackdrop</c>: the picture behind the main menu, a sheet of its own
///   because it alone is as big as the screen; <c>atlases/menuBackdrop</c> forwards to it the same way.</item>
/// </list>
/// A resolution switch in each scene points each forwarding atlas at the art for the screen.
/// </summary>
static class GuiArt
{
    public static void Write(string assets)
    {
        using var text = new PaintedText();
        var sprites = MenuButtons.Sprites(text).Concat(BarIcons.Sprites()).ToList();
        GuiSheet.Write(assets, "menu", sprites, 2048);
        GuiSheet.WriteReference(assets, "menu");
        GuiSheet.Write(assets, "menuBackdrop", [MenuBackdrop.Sprite()], MenuBackdrop.Width, opaque: true, gap: 0);
        GuiSheet.WriteReference(assets, "menuBackdrop");
    }
}

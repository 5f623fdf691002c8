/*
 * Runs a one-object waiting scene whose BackToMenu component must lead to mainMenu, whether a back
 * key or the home button's message starts it, with the progress dialog still up on the way.
 */
using Terralume.Platform.Services;

namespace Terralume.Tests.Menus;

public sealed class BackToMenuTests
{
    static MenuHost Loader()
    {
        var host = new MenuHost()
            .Scene("ARLoader", """{"objects": [{"name": "Home", "components": [{"type": "BackToMenu"}]}]}""")
            .Scene("mainMenu", """{"objects": [{"name": "Menu"}]}""");
        host.Start("ARLoader");
        return host;
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    [InlineData(null)]   // the home button
    public void The_back_key_or_the_home_button_leaves_the_waiting_view_for_the_menu(Key? back)
    {
        using var host = Loader();
        // The null row presses no key and sends OnHome straight to the object instead.
        if (back is { } key) host.Input.Press(key);
        else host.Send("Home", "OnHome");
        host.Frame();
        Assert.True(host.Runtime.Dialogs.ProgressVisible);   // the menu takes it down as it starts
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu");
    }
}

/*
 * Checks that a modal box takes the keyboard before the scene behind it does. Each frame runs in a
 * fixed order: a key is queued, Poll makes it current, ModalKeys hands it to the open box, and
 * SwallowKeys then hides it from whoever asks the input afterwards. The second test leaves the
 * boxes out and follows one swallowed key through its release until it can be heard again.
 */
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Hosting;

public sealed class ModalKeysTests
{
    public enum Box { Prompt, Alert, Question }

    // What each box hears from a key sequence: the prompt's answer, or the question's (a plain alert answers nothing).
    [Theory]
    [InlineData(Box.Prompt, new[] { Key.Enter }, true)]
    [InlineData(Box.Prompt, new[] { Key.Space }, true)]
    [InlineData(Box.Prompt, new[] { Key.Escape }, false)]
    [InlineData(Box.Prompt, new[] { Key.Backspace }, false)]
    [InlineData(Box.Prompt, new[] { Key.Tab, Key.Enter }, false)]          // Tab moved to Deny
    [InlineData(Box.Prompt, new[] { Key.Tab, Key.Tab, Key.Space }, true)]  // and back to Allow
    [InlineData(Box.Question, new[] { Key.Enter }, true)]
    [InlineData(Box.Question, new[] { Key.Escape }, false)]
    [InlineData(Box.Question, new[] { Key.Tab, Key.Space }, false)]
    [InlineData(Box.Alert, new[] { Key.Escape }, null)]
    [InlineData(Box.Alert, new[] { Key.Tab, Key.Enter }, null)]            // one button: Tab stays on it
    public void The_box_shown_answers_the_keyboard_and_the_scene_hears_none_of_it(Box box, Key[] keys, bool? expected)
    {
        var log = new MemoryLog();
        var dialogs = new Dialogs(log);
        var input = new HostInput();
        var modal = new ModalKeys();
        // Stays null when nothing answers, which is what the plain alert's cases expect.
        bool? answer = null;
        PermissionPrompt? prompt = box == Box.Prompt ? new PermissionPrompt(PermissionNames.Camera, "camera?") : null;
        if (box == Box.Alert) dialogs.ShowAlert("t", "m", "OK");
        if (box == Box.Question) dialogs.ShowQuestion("t", "m", "Quit", "Stay", yes => answer = yes);

        foreach (var key in keys)
        {
            // Stops once the box has closed, since a further key would have no box to handle it.
            if (prompt is null && dialogs.CurrentAlert is null) break;
            input.ScriptTap(key);
            input.Poll();
            // Handle must return true even for Tab, which only moves the choice: Tab then Enter on
            // the prompt leaves the answer null after the first key and false after the second.
            Assert.True(modal.Handle(input, dialogs, prompt, yes => { answer = yes; prompt = null; }));
            input.SwallowKeys();
            Assert.False(input.WentDown(key));
        }
        Assert.Equal(expected, answer);
        Assert.Null(dialogs.CurrentAlert);
        Assert.Null(prompt);
    }

    [Fact]
    public void A_key_that_closed_a_box_stays_hidden_from_the_scene_while_held_and_a_tap_between_frames_still_counts()
    {
        // The device offers "x" whenever it is asked, so the empty text below can only come from
        // the swallowing.
        var input = new HostInput { DeviceText = () => "x" };
        input.ScriptPress(Key.Escape);
        input.Poll();
        input.SwallowKeys();               // the box took it, and the letters typed with it
        Assert.Equal("", input.TypedText);
        input.Poll();
        Assert.False(input.IsDown(Key.Escape));   // still held, still not the scene's
        input.ScriptRelease(Key.Escape);
        input.Poll();
        // The release is hidden too, or the scene would see a key go up that it never saw go down.
        Assert.False(input.WentUp(Key.Escape));
        input.Poll();

        input.ScriptTap(Key.Escape);       // pressed and released before the frame
        input.Poll();
        // A tap is spread over two polls, down in the first and up in the second, so it isn't lost
        // for being shorter than a frame.
        Assert.True(input.WentDown(Key.Escape));
        input.Poll();
        Assert.True(input.WentUp(Key.Escape));
    }
}

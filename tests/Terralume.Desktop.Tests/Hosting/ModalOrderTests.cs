/*
 * Walks one ModalOrder and one Dialogs through a fixed sequence of alerts and permission prompts,
 * checking which may show at each step. Both objects carry state from call to call, so a
 * VisiblePrompt call is a step of the story as well as a question: moving or dropping one changes
 * what the later asserts prove.
 */
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Hosting;

public sealed class ModalOrderTests
{
    static readonly PermissionPrompt Camera = new(PermissionNames.Camera, "camera?");
    static readonly PermissionPrompt Storage = new(PermissionNames.WriteExternalStorage, "storage?");

    [Fact]
    public void The_warning_then_each_prompt_show_one_after_another_and_a_later_alert_waits_for_the_prompt()
    {
        var dialogs = new Dialogs(new MemoryLog());
        var order = new ModalOrder();

        dialogs.ShowAlert("Look around you", "warning", "OK");
        Assert.Null(order.VisiblePrompt(dialogs, Camera));      // the warning came first
        Assert.Null(order.VisiblePrompt(dialogs, Camera));
        dialogs.DismissAlert();
        Assert.Same(Camera, order.VisiblePrompt(dialogs, Camera));

        dialogs.ShowAlert("Error!", "later", "OK");               // opened while the prompt is up: it waits
        Assert.Same(Camera, order.VisiblePrompt(dialogs, Camera));
        // A null prompt means nothing is being asked any more. The alert that waited now has its
        // turn, so Storage is held back until it is dismissed.
        Assert.Null(order.VisiblePrompt(dialogs, null));          // answered
        Assert.Null(order.VisiblePrompt(dialogs, Storage));       // the alert opened before this prompt goes first
        dialogs.DismissAlert();
        Assert.Same(Storage, order.VisiblePrompt(dialogs, Storage));
    }
}

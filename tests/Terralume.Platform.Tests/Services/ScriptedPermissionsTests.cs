/*
 * Checks how scripted permission requests queue and settle: an ask is recorded, waits in Pending
 * unless already granted, and is settled by Answer, or at once when AutoAnswer is set.
 */
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Platform.Tests.Services;

public sealed class ScriptedPermissionsTests
{
    const string Camera = PermissionNames.Camera, Storage = PermissionNames.WriteExternalStorage;

    [Fact]
    public void Asks_wait_for_answers_in_order_and_granted_ones_are_not_prompted()
    {
        var permissions = new ScriptedPermissions(Camera);
        permissions.Ask(Camera);
        permissions.Ask(Storage);
        permissions.Ask(Storage);

        Assert.Equal([Camera, Storage, Storage], permissions.Asked);
        // The second Storage ask joins the prompt already waiting, so three asks leave one entry.
        Assert.Equal([Storage], permissions.Pending);
        Assert.False(permissions.IsGranted(Storage));

        Assert.True(permissions.Answer(false));
        Assert.False(permissions.IsGranted(Storage));
        // The refusal settled both Storage asks; false means nothing was left to answer.
        Assert.False(permissions.Answer(true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Auto_answer_settles_each_ask_at_once(bool allow)
    {
        var permissions = new ScriptedPermissions { AutoAnswer = allow };
        permissions.Ask(Camera);
        Assert.Empty(permissions.Pending);
        Assert.Equal(allow, permissions.IsGranted(Camera));
    }
}

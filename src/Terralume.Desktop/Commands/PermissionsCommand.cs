/*
 * Builds the `permissions` verb, whose `reset` finds the data folder when the verb runs rather
 * than when the command tree is built, then clears the answers through the same DesktopPermissions
 * class the app host uses, without starting the runtime.
 */
using System.CommandLine;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Commands;

/// <summary><c>terralume permissions reset</c>: forget the answers given to the permission prompts.</summary>
static class PermissionsCommand
{
    public static Command Create(Option<string?> dataDir)
    {
        var cmd = new Command("permissions", "The answers given to the camera and storage prompts");
        var reset = new Command("reset", "Forget every answer, so the prompts show again");
        reset.SetAction(r =>
        {
            new DesktopPermissions(DataFolders.ResolveData(r.GetValue(dataDir)), new StderrLog()).Reset();
            Console.WriteLine("permission answers forgotten");
            return 0;
        });
        cmd.Subcommands.Add(reset);
        return cmd;
    }
}

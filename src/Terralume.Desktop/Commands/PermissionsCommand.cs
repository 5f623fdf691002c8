/*
 * Builds a verb whose subcommand resolves the data folder, checks that it is usable, and only then
 * clears the permission answers kept there.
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
            // The root command owns this recursive option, so it may follow the verb too; null
            // when not given.
            var folder = DataFolders.ResolveData(r.GetValue(dataDir));
            if (DataFolders.Problem(folder) is { } problem)
            {
                Console.Error.WriteLine($"terralume: {problem}; nothing was forgotten");
                return 1;
            }
            // A false result gives exit code 1 and skips the confirmation, so scripts can rely on
            // 0 meaning forgotten.
            if (!new DesktopPermissions(folder, new StderrLog()).Reset()) return 1;
            Console.WriteLine("permission answers forgotten");
            return 0;
        });
        cmd.Subcommands.Add(reset);
        return cmd;
    }
}

/*
 * Checks the Linux menu entry with the external desktop-file-validate tool, then that the icon it
 * names lies beside the built program.
 */
using System.Diagnostics;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Packaging;

public sealed class DesktopEntryTests
{
    [Fact]
    public void The_menu_entry_passes_desktop_file_validate_and_the_program_ships_the_icon_it_names()
    {
        var entry = Path.Combine(RepoPaths.Root, "packaging", "linux", "terralume.desktop");
        var psi = new ProcessStartInfo("desktop-file-validate") { ArgumentList = { entry }, RedirectStandardOutput = true, RedirectStandardError = true };
        Process? run;
        // Process.Start throws Win32Exception when the tool cannot be started, which is turned
        // into a message saying what to install.
        try { run = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { throw new Xunit.Sdk.XunitException("desktop-file-validate is missing: install desktop-file-utils (./test.sh does)"); }
        using var p = run!;
        var said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Output fails the test even with exit code 0, so mere warnings are caught as well.
        Assert.True(p.ExitCode == 0 && said.Trim().Length == 0, said);

        Assert.Contains("Icon=terralume", File.ReadAllLines(entry));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(RepoPaths.ProgramDll)!, "icon", "terralume.png")), "the window's icon is not in the program's folder");
    }
}

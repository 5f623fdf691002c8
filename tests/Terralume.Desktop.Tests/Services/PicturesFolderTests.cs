using Terralume.Desktop.Services;

namespace Terralume.Desktop.Tests.Services;

public sealed class PicturesFolderTests
{
    static Func<string, string?> Env(string home) => name => name is "HOME" or "USERPROFILE" ? home : null;

    [Theory]
    [InlineData("/home/ana/Bilder\n", "/home/ana/Bilder")]
    [InlineData("/home/ana", "/home/ana/Pictures")]      // no pictures folder set: xdg-user-dir answers home
    [InlineData("/home/ana/", "/home/ana/Pictures")]
    [InlineData("Bilder", "/home/ana/Pictures")]         // relative answers mean nothing
    [InlineData("", "/home/ana/Pictures")]
    [InlineData(null, "/home/ana/Pictures")]             // no xdg-user-dir at all
    public void Linux_asks_xdg_user_dir_and_falls_back_to_Pictures_in_home(string? answer, string expected)
    {
        if (OperatingSystem.IsWindows()) return;   // Unix paths are not fully qualified there
        Assert.Equal(expected, PicturesFolder.Resolve(HostOs.Linux, Env("/home/ana"), () => answer, () => null));
    }

    [Fact]
    public void Windows_uses_the_shells_pictures_folder_else_the_profiles_and_macOS_Pictures_in_home()
    {
        if (OperatingSystem.IsWindows()) return;   // the paths below are written for a Unix test machine
        Assert.Equal("/shell/Pictures", PicturesFolder.Resolve(HostOs.Windows, Env("/users/ana"), () => "/wrong", () => "/shell/Pictures"));
        Assert.Equal("/users/ana/Pictures", PicturesFolder.Resolve(HostOs.Windows, Env("/users/ana"), () => null, () => ""));
        Assert.Equal("/Users/ana/Pictures", PicturesFolder.Resolve(HostOs.MacOS, Env("/Users/ana"), () => "/wrong", () => null));
    }
}

using Terralume.Desktop.Hosting;

namespace Terralume.Desktop.Tests.Hosting;

public sealed class SoftwareGraphicsTests
{
    [Theory]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "1", true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "true", true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "0", false)]
    [InlineData("GALLIUM_DRIVER", "llvmpipe", true)]
    [InlineData("GALLIUM_DRIVER", "softpipe", true)]
    [InlineData("GALLIUM_DRIVER", "radeonsi", false)]
    public void Mesa_told_to_draw_in_software_is_believed_without_asking_a_display(string name, string value, bool software)
    {
        if (!OperatingSystem.IsLinux()) return;   // only Linux looks at Mesa's variables
        // No DISPLAY: without the variable's word the answer is "not known to be software".
        Assert.Equal(software, SoftwareGraphics.Likely(n => n == name ? value : null));
    }
    // A display without a GPU driver (the tests' own Xvfb) is checked by the window test that starts the app on it.
}

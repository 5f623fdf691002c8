using Terralume.Platform.Services;

namespace Terralume.Desktop.Hosting;

/// <summary>The runtime's screen: nothing to read until the window is open.</summary>
public sealed class HostScreen : IScreen
{
    public IScreen Backend { get; set; } = new NoScreen();
    public Picture? ReadFrame() => Backend.ReadFrame();
}

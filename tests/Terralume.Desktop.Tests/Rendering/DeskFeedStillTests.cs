using System.Numerics;
using Terralume.Desktop.Rendering;

namespace Terralume.Desktop.Tests.Rendering;

/// <summary>The desk's picture is drawn again when anything a user could see has changed, and not for a camera's last creeping steps.</summary>
public sealed class DeskFeedStillTests
{
    static readonly Quaternion Tilt = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0);

    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(2e-6f, 0, false, true)]          // easing's last steps: a hundredth of a pixel
    [InlineData(0, 4e-6f, false, true)]
    [InlineData(1e-3f, 0, false, false)]         // a millimetre: about a pixel at the default view
    [InlineData(0, 1e-3f, false, false)]         // a milliradian: most of a pixel
    [InlineData(0, 0, true, false)]              // the lamp switched
    public void A_new_picture_only_for_a_change_that_shows(float moved, float turned, bool lampSwitched, bool unchanged)
    {
        var drawn = (Desk: (Terralume.Platform.Ar.Desk.VirtualDeskSource)null!, Position: new Vector3(0.1f, 1.2f, -0.4f), Rotation: Tilt,
            LampOn: true, Kelvin: 3000f, Hand: false, Tip: Vector3.Zero, Yaw: 0f);
        var now = drawn with
        {
            Position = drawn.Position + new Vector3(moved, 0, 0),
            Rotation = Tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned),
            LampOn = !lampSwitched,
        };
        Assert.Equal(unchanged, DeskRenderer.Unchanged(drawn, now));
    }
}

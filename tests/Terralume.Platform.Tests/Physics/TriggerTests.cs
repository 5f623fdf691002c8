using System.Numerics;

namespace Terralume.Platform.Tests.Physics;

public sealed class TriggerTests
{
    // A trigger "Foot" under a model (as on an animal's leg), and a solid "Page"; the foot is moved by the test.
    const string Scene = """
        {"objects": [
          {"name": "Page", "position": [0, -0.05, 0], "components": [{"type": "BoxCollider", "fields": {"size": [1, 0.1, 1]}}, {"type": "ContactLog"}]},
          {"name": "Animal", "position": [0, 0.5, 0], "components": [{"type": "CharacterController", "fields": {"radius": 0.2, "height": 1, "center": [0, 0.5, 0]}}],
           "children": [{"name": "Foot", "components": [{"type": "SphereCollider", "fields": {"radius": 0.05, "isTrigger": true}}, {"type": "ContactLog"}]}]},
          {"name": "Gate", "position": [3, 0, 0], "components": [{"type": "BoxCollider", "fields": {"size": [0.5, 2, 0.5], "isTrigger": true}}, {"type": "ContactLog"}]}
        ]}
        """;

    static List<string> Log(TestHost h, string name) => h.Object(name).GetComponent<ContactLog>()!.Contacts;

    [Fact]
    public void A_contact_is_reported_to_both_objects_once_on_entering_and_again_after_leaving()
    {
        var host = new TestHost().Scene("s", Scene);
        host.Start("s");
        var foot = host.Object("Foot").Transform;
        host.Frames(3);
        Assert.Empty(Log(host, "Foot"));   // its own animal's capsule does not count

        foot.Position = new Vector3(0, 0.02f, 0);   // down onto the page
        host.Frames(10);                            // and resting there
        Assert.Equal(["Page"], Log(host, "Foot"));
        Assert.Equal(["Foot"], Log(host, "Page"));

        foot.Position = new Vector3(0, 0.3f, 0);    // lifted
        host.Frames(2);
        foot.Position = new Vector3(0.2f, 0.01f, 0); // and down again
        host.Frames(2);
        Assert.Equal(["Page", "Page"], Log(host, "Foot"));
        Assert.Equal(["Foot", "Foot"], Log(host, "Page"));
    }

    [Fact]
    public void A_controller_walking_into_a_trigger_is_reported_and_disabled_or_inactive_shapes_take_no_part()
    {
        var host = new TestHost().Scene("s", Scene);
        host.Start("s");
        var animal = host.Object("Animal");
        var gate = host.Object("Gate");
        animal.Transform.Position = new Vector3(2.6f, 0.05f, 0);   // the capsule, 0.2 round, reaches into the gate (face at 2.75); its foot does not
        host.Frames(2);
        Assert.Equal(["Animal"], Log(host, "Gate"));

        // Switching the gate's collider off ends the contact; on again, the overlap is a new contact.
        var box = gate.GetComponent<Terralume.Platform.Physics.BoxCollider>()!;
        box.Enabled = false;
        host.Frames(2);
        box.Enabled = true;
        host.Frames(2);
        Assert.Equal(["Animal", "Animal"], Log(host, "Gate"));

        // An inactive animal touches nothing, and comes back as a new contact.
        animal.SetActive(false);
        host.Frames(2);
        Assert.Equal(2, Log(host, "Gate").Count);
        animal.SetActive(true);
        host.Frames(2);
        Assert.Equal(3, Log(host, "Gate").Count);
    }
}

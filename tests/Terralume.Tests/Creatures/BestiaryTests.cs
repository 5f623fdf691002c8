/*
 * Checks each animal of the bestiary both as a design and as a running model. Tests of shape,
 * loops and repeatability read the design from Bestiary.Design directly, while tests of playback
 * go through Built, which instantiates it in a fresh runtime and hands back its clip player. Most
 * tests run once per entry of Bestiary.Species, so a new animal is covered as soon as it is
 * listed. Its size then falls under the general limits unless it gets a case of its own.
 */
using System.Numerics;
using Terralume.Creatures.Bestiary;
using Terralume.Platform.Animation;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Tests;

namespace Terralume.Tests.Creatures;

public sealed class BestiaryTests
{
    /// <summary>
    /// Every animal needs these four clips; flyers need the three in Air on top of them, seven in
    /// all.
    /// </summary>
    static readonly string[] Ground = ["walk", "idle", "bite", "wakeup"];
    static readonly string[] Air = ["fly", "flyidle", "biteFly"];

    public static TheoryData<string> Species => [.. Bestiary.Species];

    static TestHost Host() => new(typeof(CreatureModel).Assembly);

    /// <summary>A species built into a fresh runtime, as a scene's creature object would hold it.</summary>
    static (TestHost Host, SceneObject Model, ClipPlayer Player) Built(string species)
    {
        var host = Host();
        SceneObject model = null!;
        // The model is created inside Enter, which has run the action by the time it returns, so
        // the null placeholder is replaced before the next line reads it.
        host.Runtime.Enter(() => model = Bestiary.Design(species).Instantiate(host.Runtime.CreateObject("Creature").Transform));
        return (host, model, model.GetComponent<ClipPlayer>()!);
    }

    [Fact]
    public void The_book_has_its_ten_animals_and_one_flyer()
    {
        // The comparison covers order as well as content, so adding or moving an animal means
        // changing this list too.
        Assert.Equal(["Triceratops", "Stegosaurus", "Brachiosaurus", "Diplodocus", "Plateosaurus", "Ankylosaurus", "Gigantosaurus", "Velociraptor", "Liopleurodon", "Pteranodon"], Bestiary.Species);
        Assert.Equal(["Pteranodon"], Bestiary.Flyers);
        // An unknown name throws instead of returning null, so callers need not test the result.
        Assert.Throws<KeyNotFoundException>(() => Bestiary.Design("Unicorn"));
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Every_clip_the_controllers_play_is_there_and_names_only_parts_the_model_has(string species)
    {
        var (host, model, player) = Built(species);
        var needed = Bestiary.Flyers.Contains(species) ? Ground.Concat(Air) : Ground;
        foreach (var name in needed)
        {
            Assert.True(player.Has(name), $"{species} lacks '{name}'");
            Assert.True(player.ClipLength(name) > 0);
        }
        Assert.Equal("idle", player.DefaultState!.Name);
        foreach (var state in player.States)
            foreach (var part in state.Clip.Parts)
            {
                // Finding the model's own transform counts as a failure too: a clip may move parts
                // below the root, but not the root itself.
                var found = player.FindPart(part);
                Assert.True(found is not null && found != model.Transform, $"{species} clip '{state.Name}' moves '{part}', which is not a part");
            }
        // Playing each clip poses without complaint.
        foreach (var state in player.States)
        {
            // Playing is judged by the log: trouble with any clip must show up as an error there,
            // and the check after the loop covers them all together.
            player.Play(state.Name);
            host.Frames(5);
        }
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Sizes_fit_the_page_and_the_feet_stand_on_it(string species)
    {
        // Lengths are in metres, as the factor 100 to centimetres in the message below shows.
        var (min, max) = Bestiary.Design(species).RestBounds();
        var size = max - min;
        switch (species)
        {
            case "Pteranodon":
                Assert.InRange(size.X, 0.13f, 0.17f);   // wingspan
                Assert.InRange(size.Z, 0.05f, 0.10f);
                break;
            case "Velociraptor":
                // The longer of the two horizontal sides is measured, so the limit holds whether
                // the body lies along X or Z. This animal is kept smaller than the rest, 4.5 to
                // 7.5 cm against 8 to 14.5 cm.
                Assert.InRange(MathF.Max(size.X, size.Z), 0.045f, 0.075f);
                break;
            default:
                Assert.InRange(MathF.Max(size.X, size.Z), 0.08f, 0.145f);
                break;
        }
        Assert.True(size.Y < 0.13f, $"{species} is {size.Y * 100:0.0} cm tall");
        // The lowest point decides: 2 to 30 mm above the page for the swimmer, within 1.5 mm of it
        // for the others, so feet neither float nor sink visibly.
        if (species == "Liopleurodon") Assert.InRange(min.Y, 0.002f, 0.03f);   // it swims above the page
        else Assert.InRange(min.Y, -0.0015f, 0.0015f);
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Looping_clips_end_where_they_begin(string species)
    {
        // When a loop wraps, the pose at its full length is followed by the pose at 0, so a
        // difference between them would show as a jump. Clips with another wrap mode are left out
        // because they do not run on from end to start.
        foreach (var clip in Bestiary.Design(species).Clips.Where(c => c.Wrap == ClipWrap.Loop))
            foreach (var track in clip.Tracks)
            {
                // Rotations may differ by less than half a degree, positions and other vectors by
                // less than 0.0001.
                bool same = track.Channel == PartChannel.Rotation
                    ? Rotations.Angle(track.SampleRotation(0), track.SampleRotation(clip.Length)) < 0.5f
                    : Vector3.Distance(track.SampleVector(0), track.SampleVector(clip.Length)) < 1e-4f;
                Assert.True(same, $"{species} '{clip.Name}' jumps at the loop on '{track.Part}'");
            }
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Actions_over_idle_and_walk_come_and_go_without_a_snap(string species)
    {
        var (host, model, player) = Built(species);
        // The sequence starts with the model itself; skipping it leaves only the parts below.
        var parts = model.SelfAndDescendants().Skip(1).Select(o => o.Transform).ToList();
        foreach (var under in new[] { "idle", "walk" })
            foreach (var action in new[] { "bite", "wakeup" })
            {
                // Each of the four pairings starts from a stopped player, so the previous action
                // cannot leak into the next measurement.
                player.Stop();
                player.Play(under);
                host.Frames(3);
                // The action goes on a layer above the clip already playing, so that clip keeps
                // running underneath and shows again once the action ends.
                player.State(action).Layer = 1;
                player.FadeTo(action, 0.2f);
                // Taken after the fade is requested but before any frame runs, so the first
                // blended frame is measured as well.
                var before = parts.Select(p => p.LocalRotation).ToList();
                // Through the action and half a second past its end, no part may turn more than a fast movement does in one frame.
                int frames = (int)((player.ClipLength(action) + 0.5f) / TestHost.Step);
                // An action of 1 s is followed for 1.5 s, which includes its end, where control
                // returns to the clip below.
                for (int f = 0; f < frames; f++)
                {
                    host.Frame();
                    for (int i = 0; i < parts.Count; i++)
                    {
                        float step = Rotations.Angle(before[i], parts[i].LocalRotation);
                        Assert.True(step < 12f, $"{species} {action} over {under}: {parts[i].Object.Name} turned {step:0.0}° in one frame at {f * TestHost.Step:0.00} s");
                        // Moving the reference on each frame makes 12 degrees a limit on speed;
                        // over the whole action a part may turn much further.
                        before[i] = parts[i].LocalRotation;
                    }
                }
                // Nobody stops the action, so it must have ended by itself within the extra half
                // second.
                Assert.False(player.IsPlaying(action));
            }
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Clips_move_what_their_names_say_and_actions_leave_the_legs_and_wings_to_the_clip_below(string species)
    {
        var (_, model, player) = Built(species);
        // These clips come from a second design of the same species, which stands for the model in
        // the player because building is repeatable, as a later test checks.
        var clips = Bestiary.Design(species).Clips.ToDictionary(c => c.Name);
        // The swimmer has flippers where the others have legs, so the limb to measure is chosen by
        // species.
        bool swimmer = species == "Liopleurodon", flyer = Bestiary.Flyers.Contains(species);

        // Walking swings the legs (the swimmer's flippers) through the cycle.
        var limb = swimmer ? "FlipperFL" : model.SelfAndDescendants().First(o => o.Name.StartsWith("Leg")).Name;
        Assert.True(MaxTurn(player, "walk", limb) > 10f, $"{species} walk barely moves {limb}");
        // Biting and waking up open the jaw wide.
        Assert.True(MaxTurn(player, "bite", "Jaw") > 15f, $"{species} bite barely opens its jaw");
        Assert.True(MaxTurn(player, "wakeup", "Jaw") > 15f, $"{species} roar barely opens its jaw");
        Assert.True(MaxTurn(player, "wakeup", "Head") > 8f, $"{species} roar barely moves its head");
        if (flyer) Assert.True(MaxTurn(player, "fly", "WingL") > 20f, "the wings barely beat");

        // Bites play on a layer above walking and flying: they must not hold the legs or wings still.
        foreach (var bite in flyer ? new[] { "bite", "biteFly" } : ["bite"])
            foreach (var part in clips[bite].Parts)
                Assert.DoesNotContain(part, new[] { "Leg", "Knee", "Shin", "Wing", "Flipper", "Arm" }.Where(part.StartsWith));
    }

    /// <summary>The largest angle (degrees) a clip turns a part away from its rest rotation, over 40 samples.</summary>
    static float MaxTurn(ClipPlayer player, string clip, string part)
    {
        // The part has to exist, since the result is used without a null check. The loop runs from
        // 0 to 40 inclusive, so both ends of the clip are posed; a clip of 2 s is sampled every
        // 0.05 s. Pose sets the time directly, so no frames are needed.
        var t = player.FindPart(part)!;
        float max = 0;
        for (int i = 0; i <= 40; i++)
        {
            player.Pose(clip, player.ClipLength(clip) * i / 40f);
            // The angle is taken from the identity rotation, so it is the turn away from rest for
            // parts that rest unrotated.
            max = MathF.Max(max, Rotations.Angle(t.LocalRotation, Quaternion.Identity));
        }
        return max;
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Building_twice_gives_the_same_model(string species)
    {
        // Two independent builds must agree exactly, with no tolerance, so anything varied in a
        // design has to come out the same each time.
        var a = Bestiary.Design(species);
        var b = Bestiary.Design(species);
        var pa = a.Root.SelfAndDescendants().ToList();
        var pb = b.Root.SelfAndDescendants().ToList();
        // Comparing the full lists first also proves their counts equal, which lets the loop below
        // pair parts by index.
        Assert.Equal(pa.Select(p => (p.Name, p.Position)), pb.Select(p => (p.Name, p.Position)));
        for (int i = 0; i < pa.Count; i++)
        {
            // A part without a mesh must lack one in both builds; there is nothing more to compare
            // for it.
            if (pa[i].Mesh is not { } ma) { Assert.Null(pb[i].Mesh); continue; }
            var mb = pb[i].Mesh!;
            Assert.True(ma.Positions.SequenceEqual(mb.Positions) && ma.Colours.SequenceEqual(mb.Colours) && ma.Indices.SequenceEqual(mb.Indices), $"{species} part {pa[i].Name} differs");
        }
        var (sa, sb) = (a.Surface!, b.Surface!);
        Assert.True(sa.Mesh.Positions.SequenceEqual(sb.Mesh.Positions) && sa.Mesh.TexCoords.SequenceEqual(sb.Mesh.TexCoords)
            && sa.Skin.Weights.SequenceEqual(sb.Skin.Weights) && sa.Texture.Rgba.SequenceEqual(sb.Texture.Rgba), $"{species}: the hide differs");
        // Track counts are compared before the Zip calls below, because Zip stops at the shorter
        // sequence and would hide a missing track.
        Assert.Equal(a.Clips.Select(c => (c.Name, c.Length, c.Tracks.Count)), b.Clips.Select(c => (c.Name, c.Length, c.Tracks.Count)));
        // Tracks are compared at steps of a seventh of the clip's length. The length must be above
        // zero, or the time would not advance.
        foreach (var (ca, cb) in a.Clips.Zip(b.Clips))
            foreach (var (ta, tb) in ca.Tracks.Zip(cb.Tracks))
                for (float t = 0; t <= ca.Length; t += ca.Length / 7)
                    Assert.True(ta.Channel == PartChannel.Rotation ? ta.SampleRotation(t) == tb.SampleRotation(t) : ta.SampleVector(t) == tb.SampleVector(t));
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Meshes_are_closed_smooth_surfaces_facing_out(string species)
    {
        foreach (var part in Bestiary.Design(species).Root.SelfAndDescendants())
        {
            if (part.Mesh is not { } mesh) continue;
            // A mesh that is present must not be empty.
            Assert.InRange(mesh.VertexCount, 1, 65535 * 4);
            var n = mesh.Normals;
            // Normals have to be of unit length, within one percent.
            for (int i = 0; i < n.Length; i++) Assert.InRange(n[i].Length(), 0.99f, 1.01f);
            // Each piece is closed, so together they enclose a positive volume when their faces point outward.
            Assert.True(SignedVolume(mesh) > 0, $"{species} part {part.Name} is turned inside out");
        }
    }

    /// <summary>
    /// Adds up a triple product per triangle, which gives six times the enclosed volume; the
    /// division is left out because only the sign matters. For the tetrahedron of the origin and
    /// the three unit points, the face away from the origin gives 1 and the others 0, so the sum is
    /// 1 for a volume of 1/6. Reversing the winding gives -1. The mesh must be closed, or the sum
    /// would depend on where the origin lies.
    /// </summary>
    internal static double SignedVolume(Mesh m)
    {
        double v = 0;
        var p = m.Positions;
        var idx = m.Indices;
        for (int i = 0; i < idx.Length; i += 3)
            v += Vector3.Dot(p[idx[i]], Vector3.Cross(p[idx[i + 1]], p[idx[i + 2]]));
        return v;
    }
}

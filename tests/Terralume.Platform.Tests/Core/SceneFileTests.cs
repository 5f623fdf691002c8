/*
 * Checks how scene JSON becomes objects with typed fields, and how faulty files are refused. The
 * first test goes through a full TestHost, because references can be compared only once the
 * objects exist. The others call Parse, which hands the text straight to SceneFileParser with the
 * component types of this test assembly, and look at the file, place and problem in the resulting
 * SceneFileException.
 */
using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Core;

public sealed class SceneFileTests
{
    /// <summary>
    /// With assets left null there is no folder to look in, so asset paths are checked for form but
    /// not for existence. The last argument is the file name that errors must report.
    /// </summary>
    static SceneDocument Parse(string json, string? assets = null) =>
        new SceneFileParser(ComponentTypes.FromAssemblies(typeof(SceneFileTests).Assembly), assets).Parse("t", json, "scenes/t.json");

    [Fact]
    public void Fields_of_every_kind_are_set_and_references_point_at_the_built_objects()
    {
        // Holder comes first but refers to Other and Inner further down, so references have to be
        // resolved after the whole tree is known. The path "Other/Inner" walks from parent to
        // child.
        var host = new TestHost().Scene("s", """
            {"objects": [
              {"name": "Holder", "tag": "Player", "layer": 9, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
               "components": [{"type": "Quiet", "fields": {
                  "number": -4, "ratio": 0.25, "text": "Příliš", "offset": [1, 0, -1], "target": {"object": "Other/Inner"},
                  "recorder": {"object": "Other"}, "names": ["x", "y"], "shade": "Dark", "picture": "pages/a.png"}}]},
              {"name": "Other", "components": [{"type": "Recorder"}], "children": [{"name": "Inner", "active": false}]}
            ]}
            """);
        host.Start("s");
        var holder = host.Object("Holder");
        var q = holder.GetComponent<Quiet>()!;
        // The floats can be compared exactly because 0.25, 1 and -1 have exact binary forms.
        Assert.Equal((-4, 0.25f, "Příliš", new Vector3(1, 0, -1)), (q.number, q.ratio, q.text, q.offset));
        // Inner is inactive, which does not keep it from being the target of a reference.
        Assert.Same(host.Object("Inner"), q.target);
        Assert.Same(host.Object("Other").GetComponent<Recorder>(), q.recorder);
        Assert.Equal(new[] { "x", "y" }, q.names);
        Assert.Equal((Shade.Dark, "pages/a.png"), (q.shade, q.picture.Path));
        // A single number for scale applies to all three axes: 2 becomes (2, 2, 2).
        Assert.Equal(("Player", 9, new Vector3(2)), (holder.Tag, holder.Layer, holder.Transform.LocalScale));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), holder.Transform.Right) < 1e-5f);   // yaw 90: right turns to -Z
        Assert.False(host.Object("Inner").ActiveInHierarchy);
    }

    /// <summary>
    /// Each case holds the JSON, a part of the expected place and a part of the problem. The place
    /// shows index, name and type, as in objects[0](A).components[0](Quiet), but an unknown object
    /// property is reported without the name. A fraction such as 1.5 is refused for a whole-number
    /// field rather than rounded, and a path with ".." is refused even though no assets folder is
    /// given.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Nope"}]}]}""", "$.objects[0](A).components[0].type", "unknown component class")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Quiet", "fields": {"nmber": 1}}]}]}""", "$.objects[0](A).components[0](Quiet).fields.nmber", "no public field")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Quiet", "fields": {"number": "one"}}]}]}""", "fields.number", "expected a whole number")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Quiet", "fields": {"number": 1.5}}]}]}""", "fields.number", "expected a whole number")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Quiet", "fields": {"target": {"object": "Ghost"}}}]}]}""", "fields.target", "no object \"Ghost\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Quiet", "fields": {"recorder": {"object": "A"}}}]}]}""", "fields.recorder", "has no Recorder component")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Quiet", "fields": {"shade": "Purple"}}]}]}""", "fields.shade", "expected one of Light, Dark")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Quiet", "fields": {"picture": "../secret.png"}}]}]}""", "fields.picture", "stay inside the assets folder")]
    [InlineData("""{"objects": [{"name": "A", "layer": 40}]}""", "$.objects[0](A).layer", "0 to 31")]
    [InlineData("""{"objects": [{"name": "A", "colour": 1}]}""", "$.objects[0].colour", "unknown object property")]
    [InlineData("""{"objects": [{"tag": "x"}]}""", "$.objects[0]", "needs a \"name\"")]
    [InlineData("""{"objects": [ }""", "line 1", "not valid JSON")]
    public void A_faulty_file_is_refused_naming_the_file_and_place(string json, string place, string problem)
    {
        var ex = Assert.Throws<SceneFileException>(() => Parse(json));
        Assert.Equal("scenes/t.json", ex.File);
        // Matched as a fragment, so some cases give just the end of the place, such as
        // "fields.number".
        Assert.Contains(place, ex.Place);
        Assert.Contains(problem, ex.Problem);
        Assert.StartsWith("scenes/t.json: ", ex.Message);
    }

    [Fact]
    public void An_asset_that_does_not_exist_is_refused_when_the_assets_folder_is_known()
    {
        var dir = Directory.CreateTempSubdirectory();
        // The folder is removed even when an assertion fails.
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "here.png"), "x");
            // Must pass without an exception; otherwise the refusal below could come from
            // something other than the missing file.
            Parse("""{"objects": [{"name": "A", "components": [{"type": "Quiet", "fields": {"picture": "here.png"}}]}]}""", dir.FullName);
            var ex = Assert.Throws<SceneFileException>(() =>
                Parse("""{"objects": [{"name": "A", "components": [{"type": "Quiet", "fields": {"picture": "gone.png"}}]}]}""", dir.FullName));
            Assert.Contains("does not exist", ex.Problem);
        }
        finally { dir.Delete(true); }
    }
}

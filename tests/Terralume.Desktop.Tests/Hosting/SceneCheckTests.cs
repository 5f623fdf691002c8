/*
 * Feeds small handwritten scenes to SceneCheck.Problems and checks which scene names come back as
 * keys and what is said about them. Check builds the catalog and fixes the surroundings: Alpha and
 * Beta are the pages, and Waiting is a scene that must exist by name. Tracker writes the JSON of a
 * scene with one tracker component. The last test puts the shipped assets through the same check,
 * where an empty result means no problem.
 */
using Terralume.Desktop.Hosting;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>The check of every scene file at start: broken files, missing scenes, and page scenes that name another page.</summary>
public sealed class SceneCheckTests
{
    static readonly ComponentTypes Types = ComponentTypes.FromAssemblies(TerralumeApp.Components, typeof(AppHost).Assembly);

    /// <summary>
    /// A null marker leaves out the whole "fields" object, so the component has no markerName at
    /// all; the check reports that as "". In this $$ string single braces are plain JSON and double
    /// ones insert a value.
    /// </summary>
    static string Tracker(string type, string? marker) =>
        $$"""{"objects": [{"name": "Content", "components": [{"type": "{{type}}"{{(marker is null ? "" : $$""", "fields": {"markerName": "{{marker}}"}""")}}}], "children": [{"name": "Model"}]}]}""";

    /// <summary>
    /// A test that leaves out Alpha, Beta or Waiting gets that name reported as missing, so one
    /// that is after other problems has to supply all three.
    /// </summary>
    static IReadOnlyDictionary<string, string> Check(params (string Name, string Json)[] scenes)
    {
        var catalog = new SceneCatalog();
        foreach (var (name, json) in scenes) catalog.Add(name, json);
        return SceneCheck.Problems(catalog, Types, new MemoryPageLibrary("Alpha", "Beta"), ["Waiting"]);
    }

    [Theory]
    [InlineData("AugmentedImageTracker")]
    [InlineData("AugmentedImageTrackerAppearAt")]
    [InlineData("AugmentedImageTrackerBattle")]
    public void A_page_scene_whose_tracker_names_another_page_or_none_is_a_problem(string tracker)
    {
        // Waiting is an empty scene here only to keep it out of the problems. Beta has a tracker
        // without a marker, the "or none" case.
        var problems = Check(("Waiting", "{\"objects\": []}"), ("Alpha", Tracker(tracker, "Beta")), ("Beta", Tracker(tracker, null)));
        Assert.Equal(["Alpha", "Beta"], problems.Keys);
        Assert.Contains($"Content: {tracker}.markerName is \"Beta\", but this is the scene of the page \"Alpha\"", problems["Alpha"]);
        Assert.Contains($"{tracker}.markerName is \"\"", problems["Beta"]);
    }

    [Fact]
    public void Trackers_that_name_their_own_page_pass_and_scenes_of_no_page_are_not_held_to_a_page()
    {
        // Waiting names Alpha without being Alpha's scene, which is allowed because Waiting is not
        // a page.
        var problems = Check(("Waiting", Tracker("AugmentedImageTracker", "Alpha")),
            ("Alpha", Tracker("AugmentedImageTracker", "Alpha")), ("Beta", Tracker("AugmentedImageTrackerBattle", "Beta")));
        Assert.Empty(problems);
    }

    [Fact]
    public void A_missing_page_scene_or_named_scene_and_an_unreadable_file_are_named()
    {
        // Alpha is present but its JSON breaks off after the bracket. Other is neither a page nor
        // a required scene, so its tracker naming Beta adds no fourth key.
        var problems = Check(("Alpha", "{\"objects\": ["), ("Other", Tracker("AugmentedImageTracker", "Beta")));
        Assert.Equal(["Alpha", "Beta", "Waiting"], problems.Keys);
        Assert.EndsWith(": missing", problems["Beta"]);
        Assert.EndsWith(": missing", problems["Waiting"]);
        Assert.Contains("scenes/Alpha.json", problems["Alpha"]);
    }

    [Fact]
    public void The_shipped_scenes_pass()
    {
        var catalog = new SceneCatalog(RepoPaths.Assets);
        Assert.Empty(SceneCheck.Problems(catalog, Types, TerralumeApp.LoadPages(RepoPaths.Assets), TerralumeApp.ScenesOpenedByName));
    }
}

namespace Terralume.Tests.Menus;

/// <summary>A dinosaur page as far as the settings bar sees it: its UI camera, the bar, a canvas with the viewer and the fader.</summary>
static class PageScene
{
    public const string Subject = "My dinosaur";
    public const string Body = "<p>Look at <b>this</b>!</p>";

    /// <param name="bar">"settingsController" or "settingsBarController".</param>
    /// <param name="uiCamera">False leaves the UI camera out (the tagged object and the field).</param>
    /// <param name="viewer">The component on the object tagged "snapshot".</param>
    public static string Json(string bar, bool uiCamera = true, string viewer = "snapShotLoader")
    {
        var wired = bar == "settingsController"
            ? $$"""{"fader": {"object": "Canvas/Fader"}, {{(uiCamera ? """ "UICamera": {"object": "UICamera"}, """ : "")}} "myImage": {"object": "Canvas/Viewer"}, "emailTitle": "{{Subject}}", "emailMessage": "{{Body}}"}"""
            : $$"""{"emailTitle": "{{Subject}}", "emailMessage": "{{Body}}"}""";
        var viewerFields = viewer == "snapShotLoader"
            ? """{"snapShotTexture": {"object": "Canvas/Viewer/Window/Picture"}, "window": {"object": "Canvas/Viewer/Window"}}"""
            : "{}";
        var camera = uiCamera ? """{"name": "UICamera", "tag": "UICamera", "components": [{"type": "UiCamera"}]},""" : "";
        return $$$"""
            {"objects": [
              {{{camera}}}
              {"name": "Settings", "components": [{"type": "{{{bar}}}", "fields": {{{wired}}} }]},
              {"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [
                {"name": "Viewer", "tag": "snapshot", "components": [{"type": "{{{viewer}}}", "fields": {{{viewerFields}}} }], "children": [
                  {"name": "Window", "position": [0, 800, 0], "components": [
                    {"type": "Panel"}, {"type": "PositionTween", "fields": {"from": [0, 800, 0], "to": [0, 0, 0], "duration": 0.5}}],
                   "children": [{"name": "Picture", "components": [{"type": "TextureWidget"}]}]}]},
                {"name": "Fader", "tag": "fader", "components": [
                  {"type": "Panel", "fields": {"fillParent": true, "alpha": 0}},
                  {"type": "AlphaTween", "fields": {"from": 1, "to": 0, "startFactor": 1, "duration": 0.5}}]}]}
            ]}
            """;
    }

    /// <summary>A host on the page "Page", with "mainMenu", "menu" and a second page "Other" to go to.</summary>
    public static MenuHost Host(string bar, bool uiCamera = true, string viewer = "snapShotLoader")
    {
        var host = new MenuHost()
            .Scene("Page", Json(bar, uiCamera, viewer))
            .Scene("Other", """{"objects": [{"name": "OtherMarker"}]}""")
            .Scene("mainMenu", """{"objects": [{"name": "MenuMarker"}]}""")
            .Scene("menu", """{"objects": [{"name": "MenuForwardMarker"}]}""");
        host.Start("Page");
        return host;
    }
}

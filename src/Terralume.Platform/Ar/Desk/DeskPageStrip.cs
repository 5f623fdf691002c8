using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Ar.Desk;

/// <summary>
/// A row of page thumbnails along the bottom of the screen; pressing one glides the virtual desk's camera to that
/// page. It only appears when the AR session's camera is the virtual desk. Put it on an object under a canvas.
/// </summary>
public sealed class DeskPageStrip : Widget
{
    public float thumbHeight = 92f;
    public float gap = 10f;
    public string atlasName = "frame";

    protected override void OnFirstFrame()
    {
        if (Runtime.GetSystem<ArSession>()?.Source is not VirtualDeskSource desk)
        {
            Object.SetActive(false);
            return;
        }
        var pages = desk.Layout.Pages;
        float thumbWidth = thumbHeight * 0.72f;
        anchor = UiAnchor.Bottom;
        pivot = new Vector2(0.5f, 1f);
        size = new Vector2(pages.Count * (thumbWidth + gap) + gap, thumbHeight + 2 * gap);
        offset = new Vector2(0, -50);   // above the line of desk controls
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            var obj = Runtime.CreateObject("Page" + page.Name, Transform);
            var button = obj.AddComponent<Button>();
            button.atlas = atlasName;
            button.sprite = "buttonLight";
            button.sliced = true;
            button.anchor = UiAnchor.Left;
            button.pivot = new Vector2(0, 0.5f);
            button.offset = new Vector2(gap + i * (thumbWidth + gap), 0);
            button.size = new Vector2(thumbWidth, thumbHeight);
            button.Clicked += _ => desk.GlideToPage(page.Name);

            var thumb = Runtime.CreateObject("Thumb", obj.Transform).AddComponent<TextureWidget>();
            thumb.image = new AssetRef(page.Image);
            thumb.preserveAspect = true;
            thumb.fillParent = true;
            thumb.raycastTarget = false;
            thumb.Object.Transform.LocalScale = new Vector3(0.86f, 0.86f, 1);
        }
    }
}

/*
 * Sets an NPC panel's image from a list of sprite and kind pairs, and leaves it as it was when no
 * pair matches.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>The icon of an NPC's panel by its kind.</summary>
public class NPCThumbnail : Component
{
    public readonly record struct CanvasThumbnail(Sprite? sprite, NPCCanvasType type);

    public List<CanvasThumbnail> thumbnails = new();
    public Image? img;

    public void ShowThumbnail(NPCCanvasType type)
    {
        // Kinds other than Vendor and Talk share the Default entry, and the first match wins.
        var wanted = type is NPCCanvasType.Vendor or NPCCanvasType.Talk ? type : NPCCanvasType.Default;
        foreach (var t in thumbnails)
            if (t.type == wanted) { if (img != null) img.Sprite = t.sprite; return; }
    }
}

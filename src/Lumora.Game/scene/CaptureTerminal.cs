using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The capture terminal's window over the world: the install's text while a capture runs.</summary>
public static class CaptureTerminal
{
    public static readonly Vector2 Size = new(560f, 300f), Offset = new(0f, 140f);

    public static UsbManager Build(Transform root)
    {
        var window = Theme.Place(Theme.FramedPanel(root, "CaptureTerminal"), Theme.Bottom, Size, Offset);
        var usb = window.AddComponent<UsbManager>();
        usb.text = Theme.Label(Theme.Body(window), "Text", "", LabelKind.Small, TextAnchor.LowerLeft, oneLine: false);
        Theme.Fill(usb.text.SceneObject, 12f);
        window.SetActive(false);
        return usb;
    }
}

/*
 * Takes one pass over the UI system's current draw list and prints a one-line summary to the
 * console. The pass adds up counts and pixel areas in arrays indexed by the numeric command kind,
 * and the summary is built from them. With an environment variable set, the commands themselves
 * are printed first, in draw order.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.WindowBenchmark;

/// <summary>What the interface draws this frame: commands by kind, the screen area they cover, and how often the texture changes.</summary>
internal static class UiCensus
{
    public static void Print(Scene scene)
    {
        var ui = scene.GetService<UiSystem>();
        if (ui == null) return;
        var list = ui.DrawList.Commands;
        // The three arrays are indexed by the enum's number, so a kind numbered 16 or higher would
        // throw here.
        var count = new int[16];
        var area = new double[16];
        var shown = new double[16];
        double translucent = 0;
        var screen = UiSystem.For(scene).ScreenSize;
        int chars = 0, switches = 0, transparent = 0;
        object? last = null;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var c = ref list[i];
            // A command with zero alpha is counted as transparent and nothing else: it adds no
            // area and does not break a run of equal textures.
            if (c.Color.A8 == 0) { transparent++; continue; }
            int k = (int)c.Kind;
            count[k]++;
            if (c.Kind == UiDrawKind.Text) chars += c.Text?.Length ?? 0;
            else
            {
                // Overlapping commands each add their full area, so a sum can exceed the screen's
                // own size.
                area[k] += Math.Abs(c.Width * c.Height);
                // What lies on the screen (clips aside): the pixels that can cost anything.
                double w = Math.Min(c.X + c.Width, screen.X) - Math.Max(c.X, 0f), h = Math.Min(c.Y + c.Height, screen.Y) - Math.Max(c.Y, 0f);
                // Both sides must be positive, because two negative ones would multiply into a
                // false area. A quad at X -50, 200 wide, has w = 150 - 0 = 150.
                if (w > 0 && h > 0) { shown[k] += w * h; if (c.Color.A8 < 255 || c.Kind != UiDrawKind.Quad) translucent += w * h; }
            }
            // Quads and text both count as no texture, so going from one to the other is no
            // change. Quad, image A, image A, text gives 2.
            object? tex = c.Kind is UiDrawKind.Quad or UiDrawKind.Text ? null : c.Texture;
            if (c.Kind is not (UiDrawKind.PushScissor or UiDrawKind.PopScissor) && !ReferenceEquals(tex, last)) { switches++; last = tex; }
        }
        // Scissor commands are listed whatever their alpha; the drawn kinds only when it is above
        // zero.
        if (Environment.GetEnvironmentVariable("LUMORA_UI_QUADS") == "1")
            for (int i = 0; i < list.Length; i++)
                if (list[i].Kind is UiDrawKind.Quad or UiDrawKind.Textured or UiDrawKind.NineSlice && list[i].Color.A8 > 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {list[i].Kind.ToString().ToLowerInvariant()} {list[i].X:F0},{list[i].Y:F0} {list[i].Width:F0}x{list[i].Height:F0} alpha {list[i].Color.A8}"));
                else if (list[i].Kind is UiDrawKind.PushScissor or UiDrawKind.PopScissor)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {list[i].Kind.ToString().ToLowerInvariant()} {list[i].X:F0},{list[i].Y:F0} {list[i].Width:F0}x{list[i].Height:F0}"));
                else if (list[i].Kind == UiDrawKind.Text && list[i].Color.A8 > 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  text {list[i].X:F0},{list[i].Y:F0} size {list[i].FontSize:F0} alpha {list[i].Color.A8} \"{list[i].Text}\""));
        var parts = new List<string>();
        // Text shows its character count, since the pass above adds no area for it.
        for (int k = 0; k < count.Length; k++)
            if (count[k] > 0)
                parts.Add(((UiDrawKind)k).ToString() + " " + count[k].ToString(CultureInfo.InvariantCulture)
                    + ((UiDrawKind)k == UiDrawKind.Text ? " (" + chars.ToString(CultureInfo.InvariantCulture) + " chars)"
                        : " (" + (area[k] / 1000).ToString("F0", CultureInfo.InvariantCulture) + "k px, " + (shown[k] / 1000).ToString("F0", CultureInfo.InvariantCulture) + "k on the screen)"));
        Console.WriteLine("interface: " + list.Length.ToString(CultureInfo.InvariantCulture) + " commands, " + transparent.ToString(CultureInfo.InvariantCulture) + " fully transparent; " + string.Join(", ", parts) + "; " + (translucent / 1000).ToString("F0", CultureInfo.InvariantCulture) + "k px on the screen blended (not plain opaque quads); texture changes " + switches.ToString(CultureInfo.InvariantCulture));
    }
}

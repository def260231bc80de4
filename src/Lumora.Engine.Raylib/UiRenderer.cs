using System.Numerics;
using Lumora.Engine.UI;
using Raylib_cs;
using EngineColor = Lumora.Engine.Rendering.Color;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Draws the interface over the 3D view: runs the scene's draw list with raylib. Text, rectangles and
/// untextured images all draw from the font atlas (shapes from its white block), so raylib's batch is broken
/// only where a sprite's own texture comes in.
/// </summary>
internal static class UiRenderer
{
    private static bool _merged = true;
    private static readonly List<Rectangle> Scissors = new();
    // Per clip in Scissors: whether it set the scissor (it has something to cut).
    private static readonly List<bool> Cutting = new();
    private static readonly UiCovers Covers = new();

    /// <summary>Texture changes between consecutive commands in the last frame drawn (for diagnostics).</summary>
    public static int TextureSwitches { get; private set; }

    /// <summary>Stretches of outline runs drawn in their own program in the last frame (for diagnostics).</summary>
    public static int OutlineStretches { get; private set; }

    /// <summary>Clips that set the scissor in the last frame; the others cut nothing (for diagnostics).</summary>
    public static int ScissorsSet { get; private set; }

    /// <summary>Commands left out under a later opaque one in the last frame, and the pixels left out in all (for diagnostics).</summary>
    public static int Hidden { get; private set; }
    public static double SavedPixels { get; private set; }

    /// <summary>The opaque panels the interface will paint this frame, for the cameras that draw to the screen.</summary>
    public static void FindCovers(Scene scene, Lumora.Engine.Rendering.ScreenCovers covers)
    {
        covers.Clear();
        var ui = scene.GetService<UiSystem>();
        if (ui == null) return;
        var screen = new Rectangle(0, 0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Covers.Find(ui.DrawList.Commands, screen);
        for (int k = 0; k < Covers.Count; k++)
        {
            var r = Covers.RectAt(k);
            covers.Add(r.X, r.Y, r.Width, r.Height);
        }
    }

    /// <param name="merged">Pictures from the atlas, outlined labels in stretches and clips set only where they cut (off: as before, for benchmarks).</param>
    public static void Draw(Scene scene, RaylibResources resources, bool merged = true)
    {
        var ui = scene.GetService<UiSystem>();
        var fonts = RaylibFonts.For(resources);
        var measure = scene.TextMeasurement();
        // Set once per window: new glyphs join the atlas without changing the metrics, so laid-out texts stay valid.
        if (measure.Metrics is not RaylibTextMetrics m || m.Fonts != fonts) measure.Metrics = new RaylibTextMetrics(fonts);
        if (ui == null) return;
        fonts.Upload();
        var atlas = fonts.Texture;

        var shapes = Raylib_cs.Raylib.GetShapesTexture();
        var shapesRect = Raylib_cs.Raylib.GetShapesTextureRectangle();
        Raylib_cs.Raylib.SetShapesTexture(atlas, RaylibFonts.WhiteRect);
        // Radial fills wind either way: no culling for the whole interface, switched once a frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // raylib's own program (texture times colour) for everything; the outline program only for outline runs.
        var program = resources.UiShader;
        _merged = merged;
        try { DrawList(ui, fonts, resources, atlas, program); }
        finally
        {
            Raylib_cs.Raylib.EndShaderMode();
            Rlgl.EnableBackfaceCulling();
            Raylib_cs.Raylib.SetShapesTexture(shapes, shapesRect);
        }
    }

    private static void DrawList(UiSystem ui, RaylibFonts fonts, RaylibResources resources, Texture2D atlas, Shader program)
    {
        // One outline offset serves the frame (the first outline's); outlines with another are drawn copy by copy.
        var outline = FirstOutline(ui.DrawList.Commands, out var line);
        if (outline != Vector2.Zero)
        {
            Raylib_cs.Raylib.SetShaderValue(program, resources.UiOutlineLocation, outline, ShaderUniformDataType.Vec2);
            // And one outline colour for the outlines drawn in the same quads as their runs.
            if (line.W > 0f) Raylib_cs.Raylib.SetShaderValue(program, resources.UiOutlineColorLocation, line, ShaderUniformDataType.Vec4);
        }
        Scissors.Clear();
        var list = ui.DrawList.Commands;
        uint lastTexture = atlas.Id;
        int switches = 0;
        var screen = new Rectangle(0, 0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Covers.Find(list, screen);
        Span<Rectangle> pieces = stackalloc Rectangle[4];
        bool inOutline = false;
        int programs = 0, scissors = 0;
        int hidden = 0;
        double saved = 0;
        var visible = screen;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var c = ref list[i];
            if (c.Kind is not (UiDrawKind.PushScissor or UiDrawKind.PopScissor) && !Shows(c, visible)) continue;
            if (c.Kind is not (UiDrawKind.PushScissor or UiDrawKind.PopScissor) && Covers.Hides(i, c, visible, fonts))
            {
                hidden++;
                if (c.Kind != UiDrawKind.Text) saved += Area(Intersect(new Rectangle(c.X, c.Y, c.Width, c.Height), visible));
                continue;
            }
            uint tex = c.Texture == null || c.Kind is UiDrawKind.Quad or UiDrawKind.Text ? atlas.Id : TextureOf(c, resources, fonts, atlas, out _).Id;
            if (c.Kind is not (UiDrawKind.PushScissor or UiDrawKind.PopScissor) && tex != lastTexture) { switches++; lastTexture = tex; }
            // Outline runs one after the other share one stretch of their program: each change of program is a draw of its own.
            if (inOutline && c.Kind is not (UiDrawKind.PushScissor or UiDrawKind.PopScissor)
                && !(c.Kind == UiDrawKind.Text && OutlineAt(list, i, out _, out var next) && next == outline))
            {
                Raylib_cs.Raylib.EndShaderMode();
                inOutline = false;
            }
            switch (c.Kind)
            {
                case UiDrawKind.Quad:
                {
                    if (i + 1 < list.Length && UiCovers.Stacked(c, list[i + 1], visible, out var hole, out var composed))
                    {
                        // A translucent square on a translucent square (the joystick's): one blend a pixel.
                        int m = UiCovers.Around(new Rectangle(c.X, c.Y, c.Width, c.Height), hole, pieces);
                        for (int k = 0; k < m; k++) Raylib_cs.Raylib.DrawRectangleRec(pieces[k], ToRl(c.Color));
                        saved += Area(hole);
                        ref readonly var b = ref list[++i];
                        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(b.X, b.Y, b.Width, b.Height), ToRl(composed));
                        break;
                    }
                    int n = Covers.Cut(i, c, visible, pieces);
                    if (n != 0)
                    {
                        saved += Area(Intersect(new Rectangle(c.X, c.Y, c.Width, c.Height), visible));
                        for (int k = 0; k < n; k++) saved -= Area(pieces[k]);
                    }
                    if (n == 0) Raylib_cs.Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, c.Width, c.Height), Vector2.Zero, c.Rotation, ToRl(c.Color));
                    for (int k = 0; k < n; k++) Raylib_cs.Raylib.DrawRectangleRec(pieces[k], ToRl(c.Color));
                    break;
                }
                case UiDrawKind.Textured:
                    DrawTextured(c, resources, fonts, atlas);
                    break;
                case UiDrawKind.NineSlice:
                    DrawNineSlice(c, resources, fonts, atlas);
                    break;
                case UiDrawKind.RadialFill:
                    DrawRadial(c, resources, fonts, atlas);
                    break;
                case UiDrawKind.Text:
                    if (OutlineAt(list, i, out var centre, out var offset) && offset == outline)
                    {
                        // A software GL runs both sides of a branch on every pixel: the four reads of an
                        // outline are paid only by the outline runs' own pixels, in a program of their own.
                        // The run that follows its outline goes into the same quads: its pixels are blended once.
                        bool filled = line.W > 0f && FillAt(list, i, centre, line);
                        if (!inOutline)
                        {
                            Raylib_cs.Raylib.BeginShaderMode(program);
                            inOutline = true;
                            programs++;
                        }
                        bool drawn = fonts.DrawOutline(c.Text, c.FontStyle, centre, c.FontSize, offset, ToRl(filled ? list[i + 4].Color : c.Color), visible.X + visible.Width, filled);
                        if (drawn && !_merged) { Raylib_cs.Raylib.EndShaderMode(); inOutline = false; }
                        if (drawn)
                        {
                            i += filled ? 4 : 3; // the other three copies are drawn, and the run with them
                            break;
                        }
                        Raylib_cs.Raylib.EndShaderMode();
                        inOutline = false;
                    }
                    if (c.Text != null && c.Font != null) fonts.Draw(c.Text, c.Font, c.FontStyle, new Vector2(c.X, c.Y), c.FontSize, ToRl(c.Color), visible.X + visible.Width);
                    break;
                case UiDrawKind.PushScissor:
                {
                    var r = new Rectangle(c.X, c.Y, c.Width, c.Height);
                    // A clip that cuts nothing is kept for culling only: the scissor would end the batch.
                    bool cuts = !_merged || UiClips.Cuts(list, i, r, screen, fonts);
                    Scissors.Add(r);
                    Cutting.Add(cuts);
                    if (cuts) { Scissor(r); scissors++; }
                    visible = Intersect(r, screen);
                    break;
                }
                case UiDrawKind.PopScissor:
                {
                    bool cut = false;
                    if (Scissors.Count > 0)
                    {
                        cut = Cutting[^1];
                        Scissors.RemoveAt(Scissors.Count - 1);
                        Cutting.RemoveAt(Cutting.Count - 1);
                    }
                    visible = Scissors.Count > 0 ? Intersect(Scissors[^1], screen) : screen;
                    if (!cut) break;
                    // Back to the nearest clip that cuts, or none.
                    int k = Cutting.LastIndexOf(true);
                    if (k >= 0) Scissor(Scissors[k]);
                    else Raylib_cs.Raylib.EndScissorMode();
                    break;
                }
            }
        }
        if (Cutting.Contains(true)) Raylib_cs.Raylib.EndScissorMode();
        Scissors.Clear();
        Cutting.Clear();
        if (inOutline) Raylib_cs.Raylib.EndShaderMode();
        TextureSwitches = switches;
        OutlineStretches = programs;
        ScissorsSet = scissors;
        Hidden = hidden;
        SavedPixels = saved;
    }

    /// <summary>
    /// The first outline's offset, and <paramref name="line"/> the colour of the first outline with that offset
    /// followed by its run: the copies' colour, their alpha as a share of the run's (w 0: none).
    /// </summary>
    private static Vector2 FirstOutline(ReadOnlySpan<UiDrawCommand> list, out Vector4 line)
    {
        line = Vector4.Zero;
        var first = Vector2.Zero;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Kind != UiDrawKind.Text || !OutlineAt(list, i, out var centre, out var offset)) continue;
            if (first == Vector2.Zero) first = offset;
            if (offset != first) continue;
            if (i + 4 < list.Length && IsRunOf(list[i + 4], list[i], centre) && list[i + 4].Color.A8 > 0)
            {
                var c = list[i].Color;
                line = new Vector4(c.R8 / 255f, c.G8 / 255f, c.B8 / 255f, c.A8 / (float)list[i + 4].Color.A8);
                return first;
            }
            i += 3;
        }
        return first;
    }

    /// <summary>Whether command <paramref name="i"/> + 4 is the run whose outline starts at <paramref name="i"/>, in copies of the frame's outline colour.</summary>
    private static bool FillAt(ReadOnlySpan<UiDrawCommand> list, int i, Vector2 centre, Vector4 line)
    {
        if (i + 4 >= list.Length) return false;
        ref readonly var f = ref list[i + 4];
        ref readonly var a = ref list[i];
        if (!IsRunOf(f, a, centre) || f.Color.A8 == 0) return false;
        // The copies' bytes must be what the program makes of the run's alpha and the frame's colour.
        int alpha = (int)MathF.Round(MathF.Min(1f, line.W * f.Color.A8 / 255f) * 255f);
        return a.Color.R8 == (byte)MathF.Round(line.X * 255f) && a.Color.G8 == (byte)MathF.Round(line.Y * 255f)
            && a.Color.B8 == (byte)MathF.Round(line.Z * 255f) && Math.Abs(a.Color.A8 - alpha) <= 1;
    }

    // The same text, font, size and style as an outline's first copy, unturned, at the copies' centre.
    private static bool IsRunOf(in UiDrawCommand f, in UiDrawCommand a, Vector2 centre)
    {
        const float e = 1e-3f;
        return f.Kind == UiDrawKind.Text && ReferenceEquals(f.Text, a.Text) && ReferenceEquals(f.Font, a.Font) && f.FontSize == a.FontSize
            && f.FontStyle == a.FontStyle && f.Rotation == 0f && MathF.Abs(f.X - centre.X) < e && MathF.Abs(f.Y - centre.Y) < e;
    }

    /// <summary>
    /// Whether commands <paramref name="i"/>..+3 are an outline's four copies of one run: the same text, font,
    /// size, style and colour at (x, y) + (o.x, o.y), (o.x, -o.y), (-o.x, o.y), -o, in that order.
    /// </summary>
    private static bool OutlineAt(ReadOnlySpan<UiDrawCommand> list, int i, out Vector2 centre, out Vector2 offset)
    {
        centre = offset = default;
        if (i + 3 >= list.Length) return false;
        ref readonly var a = ref list[i];
        if (a.Text == null || a.Font == null || a.Rotation != 0f) return false;
        for (int k = 1; k < 4; k++)
        {
            ref readonly var b = ref list[i + k];
            if (b.Kind != UiDrawKind.Text || !ReferenceEquals(b.Text, a.Text) || !ReferenceEquals(b.Font, a.Font) || b.FontSize != a.FontSize
                || b.FontStyle != a.FontStyle || b.Color != a.Color || b.Rotation != 0f) return false;
        }
        ref readonly var d = ref list[i + 3];
        centre = new Vector2((a.X + d.X) * 0.5f, (a.Y + d.Y) * 0.5f);
        offset = new Vector2(a.X - centre.X, a.Y - centre.Y);
        if (offset.X == 0f || offset.Y == 0f) return false;
        const float e = 1e-3f;
        ref readonly var b1 = ref list[i + 1];
        ref readonly var b2 = ref list[i + 2];
        return MathF.Abs(b1.X - (centre.X + offset.X)) < e && MathF.Abs(b1.Y - (centre.Y - offset.Y)) < e
            && MathF.Abs(b2.X - (centre.X - offset.X)) < e && MathF.Abs(b2.Y - (centre.Y + offset.Y)) < e
            && MathF.Abs(d.X - (centre.X - offset.X)) < e && MathF.Abs(d.Y - (centre.Y - offset.Y)) < e;
    }

    /// <summary>
    /// Whether a command can change a pixel: not wholly transparent, and (unturned) not wholly outside the
    /// screen or the clip. Hidden panels often wait off screen, and an outlined label is five runs of glyphs.
    /// </summary>
    internal static bool Shows(in UiDrawCommand c, Rectangle visible)
    {
        if (c.Color.A8 == 0) return false;
        if (c.Rotation != 0f) return true;
        if (c.Kind == UiDrawKind.Text)
        {
            // A run's extent is not known here: it starts at (X, Y) and is about one line high.
            float line = c.FontSize * 2f;
            return c.X < visible.X + visible.Width && c.Y < visible.Y + visible.Height && c.Y + line > visible.Y;
        }
        return c.X < visible.X + visible.Width && c.Y < visible.Y + visible.Height && c.X + c.Width > visible.X && c.Y + c.Height > visible.Y;
    }

    private static double Area(Rectangle r) => (double)r.Width * r.Height;

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static void Scissor(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Raylib_cs.Color ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// The texture a command draws from and <paramref name="region"/>, the texels its picture spans there: the
    /// atlas's white block without a picture, a small picture's place in the atlas, else the picture's own texture whole.
    /// </summary>
    private static Texture2D TextureOf(in UiDrawCommand c, RaylibResources resources, RaylibFonts fonts, Texture2D atlas, out Rectangle region)
    {
        if (c.Texture == null) { region = RaylibFonts.WhiteRect; return atlas; }
        if (_merged && fonts.TryIcon(c.Texture, out region)) return atlas;
        var tex = resources.GetTexture(c.Texture);
        region = new Rectangle(0, 0, tex.Width, tex.Height);
        return tex;
    }

    private static Rectangle Source(in UiDrawCommand c, Rectangle region) =>
        c.Texture == null ? region
            : new(region.X + c.UvMin.X * region.Width, region.Y + c.UvMin.Y * region.Height, (c.UvMax.X - c.UvMin.X) * region.Width, (c.UvMax.Y - c.UvMin.Y) * region.Height);

    private static void DrawTextured(in UiDrawCommand c, RaylibResources resources, RaylibFonts fonts, Texture2D atlas)
    {
        var tex = TextureOf(c, resources, fonts, atlas, out var region);
        var src = c.Texture is Lumora.Engine.Rendering.RenderTexture
            // Render targets are stored upside down.
            ? new Rectangle(c.UvMin.X * tex.Width, (1 - c.UvMax.Y) * tex.Height, (c.UvMax.X - c.UvMin.X) * tex.Width, -(c.UvMax.Y - c.UvMin.Y) * tex.Height)
            : Source(c, region);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, new Rectangle(c.X, c.Y, c.Width, c.Height), Vector2.Zero, c.Rotation, ToRl(c.Color));
    }

    private static void DrawNineSlice(in UiDrawCommand c, RaylibResources resources, RaylibFonts fonts, Texture2D atlas)
    {
        if (c.Texture == null)
        {
            if (c.FillCenter) Raylib_cs.Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, c.Width, c.Height), Vector2.Zero, c.Rotation, ToRl(c.Color));
            return;
        }
        var tex = TextureOf(c, resources, fonts, atlas, out var region);
        var src = Source(c, region);
        var color = ToRl(c.Color);
        // Source borders in pixels (left, bottom, right, top) and their sizes on the screen.
        float sl = c.SourceBorder.X, sb = c.SourceBorder.Y, sr = c.SourceBorder.Z, st = c.SourceBorder.W;
        float dl = c.Border.X, db = c.Border.Y, dr = c.Border.Z, dt = c.Border.W;
        Span<float> sx = [src.X, src.X + sl, src.X + src.Width - sr, src.X + src.Width];
        Span<float> sy = [src.Y, src.Y + st, src.Y + src.Height - sb, src.Y + src.Height];
        Span<float> dx = [0, dl, c.Width - dr, c.Width];
        Span<float> dy = [0, dt, c.Height - db, c.Height];
        float cos = MathF.Cos(c.Rotation * MathUtil.Deg2Rad), sin = MathF.Sin(c.Rotation * MathUtil.Deg2Rad);
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (row == 1 && col == 1 && !c.FillCenter) continue;
            float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
            if (w <= 0 || h <= 0) continue;
            var s = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            // Each slice turns with the whole about the upper left corner.
            var off = new Vector2(dx[col] * cos - dy[row] * sin, dx[col] * sin + dy[row] * cos);
            Raylib_cs.Raylib.DrawTexturePro(tex, s, new Rectangle(c.X + off.X, c.Y + off.Y, w, h), Vector2.Zero, c.Rotation, color);
        }
    }

    private static void DrawRadial(UiDrawCommand c, RaylibResources resources, RaylibFonts fonts, Texture2D atlas)
    {
        var tex = TextureOf(c, resources, fonts, atlas, out var region);
        bool white = c.Texture == null;
        // The picture's span of the texture, as fractions of it.
        float ru = region.X / Math.Max(1, tex.Width), rv = region.Y / Math.Max(1, tex.Height);
        float rw = region.Width / Math.Max(1, tex.Width), rh = region.Height / Math.Max(1, tex.Height);
        float wu = 2f / Math.Max(1, tex.Width), wv = 2f / Math.Max(1, tex.Height);
        var color = ToRl(c.Color);
        float amount = Math.Clamp(c.FillAmount, 0f, 1f);
        if (amount <= 0) return;
        // Screen directions of the origins: bottom, right, top, left (y down).
        float start = (c.FillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        float sweep = 360f * amount * (c.FillClockwise ? 1f : -1f);
        int segments = Math.Max(4, (int)(64 * amount));
        float hw = c.Width * 0.5f, hh = c.Height * 0.5f;
        float cos = MathF.Cos(c.Rotation * MathUtil.Deg2Rad), sin = MathF.Sin(c.Rotation * MathUtil.Deg2Rad);
        Vector2 Screen(float lx, float ly) => new(c.X + lx * cos - ly * sin, c.Y + lx * sin + ly * cos);
        (float u, float v) Uv(float lx, float ly) => white ? (wu, wv) :
            (ru + rw * (c.UvMin.X + (c.UvMax.X - c.UvMin.X) * (lx / c.Width)), rv + rh * (c.UvMin.Y + (c.UvMax.Y - c.UvMin.Y) * (ly / c.Height)));
        (float x, float y) Edge(float deg)
        {
            // Where a ray from the centre meets the rectangle's edge.
            float a = deg * MathUtil.Deg2Rad, dxr = MathF.Cos(a), dyr = MathF.Sin(a);
            float t = MathF.Min(MathF.Abs(dxr) > 1e-6f ? hw / MathF.Abs(dxr) : float.MaxValue, MathF.Abs(dyr) > 1e-6f ? hh / MathF.Abs(dyr) : float.MaxValue);
            return (hw + dxr * t, hh + dyr * t);
        }

        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var (cu, cv) = Uv(hw, hh);
        var center = Screen(hw, hh);
        var prev = Edge(start);
        for (int i = 1; i <= segments; i++)
        {
            var next = Edge(start + sweep * i / segments);
            var p0 = Screen(prev.x, prev.y); var p1 = Screen(next.x, next.y);
            var (u0, v0) = Uv(prev.x, prev.y); var (u1, v1) = Uv(next.x, next.y);
            Rlgl.TexCoord2f(cu, cv); Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p1.X, p1.Y);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

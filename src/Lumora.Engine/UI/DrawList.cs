using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A filled rectangle in <see cref="UiDrawCommand.Color"/>.</summary>
    Quad,
    /// <summary>A texture region (sprite or raw texture) stretched over the rectangle.</summary>
    Textured,
    /// <summary>A sprite drawn in nine slices; <see cref="UiDrawCommand.Border"/> is the screen size of the borders.</summary>
    NineSlice,
    /// <summary>A radial fill of a texture region: <see cref="UiDrawCommand.FillAmount"/> of a turn from the fill origin.</summary>
    RadialFill,
    /// <summary>A run of text at the rectangle's upper left corner.</summary>
    Text,
    /// <summary>Clip what follows to the rectangle (intersected with the current clip).</summary>
    PushScissor,
    PopScissor,
}

/// <summary>
/// One drawing step in screen pixels (origin top left, y down). The rectangle is <see cref="X"/>, <see cref="Y"/>
/// (upper left corner), <see cref="Width"/> and <see cref="Height"/>, turned by <see cref="Rotation"/> degrees
/// clockwise about its upper left corner.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public float X, Y, Width, Height, Rotation;
    public Color Color;
    /// <summary>The texture drawn from (a sprite's texture, or a raw texture).</summary>
    public Texture? Texture;
    /// <summary>Source region in texture coordinates (0..1, origin top left, v down).</summary>
    public Vector2 UvMin, UvMax;
    /// <summary>Nine-slice: source borders in texture pixels (left, bottom, right, top).</summary>
    public Vector4 SourceBorder;
    /// <summary>Nine-slice: borders on the screen (left, bottom, right, top).</summary>
    public Vector4 Border;
    public float FillAmount;
    public int FillOrigin;
    public bool FillClockwise;
    /// <summary>Nine-slice: draw the middle slice.</summary>
    public bool FillCenter;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public FontStyle FontStyle;
}

/// <summary>The primitive commands that draw the interface, in order. Put together again only when the interface changed.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];
    public int Count { get; private set; }
    internal int Capacity => _items.Length;
    /// <summary>Bumped on each rebuild.</summary>
    public int Version { get; internal set; }

    public ref readonly UiDrawCommand this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            return ref _items[i];
        }
    }

    public ReadOnlySpan<UiDrawCommand> Commands => _items.AsSpan(0, Count);

    internal void Clear()
    {
        // Drop references so destroyed textures and texts can go.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal void Truncate(int count)
    {
        if (count >= Count) return;
        Array.Clear(_items, count, Count - count);
        Count = count;
    }

    internal void AddRange(ReadOnlySpan<UiDrawCommand> commands)
    {
        if (Count + commands.Length > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + commands.Length));
        commands.CopyTo(_items.AsSpan(Count));
        Count += commands.Length;
    }

    /// <summary>Moves the commands from <paramref name="start"/> on by a screen step.</summary>
    internal void Shift(int start, Vector2 by)
    {
        for (int i = start; i < Count; i++)
        {
            _items[i].X += by.X;
            _items[i].Y += by.Y;
        }
    }

    /// <summary>Grows now, where it must, so that <paramref name="more"/> commands fit after those held.</summary>
    internal void EnsureRoom(int more)
    {
        int need = Count + Math.Max(0, more);
        if (need > _items.Length) Array.Resize(ref _items, Math.Max(need, _items.Length * 2));
    }

    internal ref UiDrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }
}

/// <summary>A graphic the pointer can hit, with its screen corners from the last build.</summary>
internal struct RaycastEntry
{
    public Graphic Graphic;
    public Vector2 TopLeft, TopRight, BottomRight, BottomLeft;
    public UiRect Clip; // screen pixels, y down
    public bool Clipped;

    public readonly bool Contains(Vector2 p)
    {
        if (Clipped && !(p.X >= Clip.X && p.X < Clip.XMax && p.Y >= Clip.Y && p.Y < Clip.YMax)) return false;
        // Inside a convex quad: the point lies on the same side of every edge.
        float a = Cross(TopRight - TopLeft, p - TopLeft);
        float b = Cross(BottomRight - TopRight, p - TopRight);
        float c = Cross(BottomLeft - BottomRight, p - BottomRight);
        float d = Cross(TopLeft - BottomLeft, p - BottomLeft);
        return (a >= 0 && b >= 0 && c >= 0 && d >= 0) || (a <= 0 && b <= 0 && c <= 0 && d <= 0);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

/// <summary>
/// Walks one root canvas in draw order and fills its commands and pointer targets: overlay canvases in screen
/// pixels, world-space canvases in their own plane (see <see cref="PlaneMap"/>).
/// </summary>
public sealed class UiDrawBuilder
{
    private UiDrawList _list = null!;
    private List<RaycastEntry> _targets = null!;
    private readonly List<UiRect> _clips = new();
    private Vector2 _screen;
    private bool _plane;

    internal UiDrawBuilder() { }

    /// <summary>Group alpha of the graphic being drawn.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Builds the canvas's commands: all of them when <paramref name="full"/>, else only the subtrees marked dirty.</summary>
    internal void BuildCanvas(Canvas canvas, Vector2 screen, bool full)
    {
        _screen = screen;
        canvas.SwapSegments();
        _list = canvas.Segment;
        _targets = canvas.SegmentTargets;
        _prevList = canvas.PreviousSegment;
        _prevTargets = canvas.PreviousTargets;
        _build = ++canvas.BuildId;
        _blockers = 0;
        canvas.SegmentBlocker = -1;
        canvas.SegmentBlockerObject = null;
        _plane = canvas.RenderMode == RenderMode.WorldSpace;
        // An overlay canvas ignores the placement of whatever non-interface object holds it; a world-space one
        // is drawn in its own plane and placed on the screen each frame.
        _rootInv = _plane ? canvas.Transform.WorldToLocalMatrix
            : canvas.Transform.Parent is { } holder ? holder.WorldToLocalMatrix : Matrix4x4.Identity;
        _hasRootInv = !_rootInv.IsIdentity;
        _clips.Clear();
        Alpha = 1f;
        _clipsMade = 0;
        try { Visit(canvas.Transform, 1f, true, canvas, full, -1); }
        finally { _list.Version++; _prevList.Clear(); }
    }

    private UiDrawList _prevList = null!;
    private List<RaycastEntry> _prevTargets = null!;
    private int _build, _blockers;

    // A subtree in which nothing changed, under ancestors in which nothing changed, is copied from the last build;
    // one that only moved (its own position, nothing inside it) is copied moved along. shiftedAt: the latest build
    // in which an ancestor was moved along, after which the placements kept below it are stale.
    private void Visit(Transform t, float alpha, bool blocks, Canvas canvas, bool redo, int shiftedAt)
    {
        var o = t.SceneObject;
        var node = t as RectTransform;
        if (node != null)
        {
            bool cached = !redo && !node.DrawSelfDirty && !node.DrawChildDirty && node.CacheBuild == _build - 1 && ReferenceEquals(node.CacheOwner, canvas);
            if (cached && !node.DrawMoved)
            {
                CopyCached(node, canvas, Vector2.Zero);
                return;
            }
            if (cached && !node.CacheClips && node.CacheWorldBuild > shiftedAt && o.ActiveSelf && MovedAlong(node, out var by))
            {
                node.DrawMoved = false;
                node.ShiftBuild = _build;
                CopyCached(node, canvas, by);
                MovedNodes++;
                return;
            }
            redo |= node.DrawSelfDirty || node.DrawMoved;
            node.DrawSelfDirty = false;
            node.DrawChildDirty = false;
            node.DrawMoved = false;
            if (node.ShiftBuild > shiftedAt) shiftedAt = node.ShiftBuild;
        }
        int cmdStart = _list.Count, tgtStart = _targets.Count, blockers = _blockers, clips = _clipsMade;
        VisitNode(t, o, alpha, blocks, canvas, redo, shiftedAt);
        if (node == null) return;
        node.CacheOwner = canvas;
        node.CacheBuild = _build;
        node.CmdStart = cmdStart; node.CmdCount = _list.Count - cmdStart;
        node.TgtStart = tgtStart; node.TgtCount = _targets.Count - tgtStart;
        node.CacheClips = _clipsMade != clips;
        if (redo)
        {
            node.CacheWorld = node.LocalToWorldMatrix;
            node.CacheWorldBuild = _build;
        }
        if (_blockers != blockers) { node.CacheBlocker = canvas.SegmentBlocker - tgtStart; node.CacheBlockerObject = canvas.SegmentBlockerObject; }
        else { node.CacheBlocker = -1; node.CacheBlockerObject = null; }
    }

    private int _clipsMade;

    // Only a translation since its commands were made: the screen step it moved by.
    private bool MovedAlong(RectTransform node, out Vector2 by)
    {
        var now = node.LocalToWorldMatrix;
        var was = node.CacheWorld;
        by = default;
        if (now.M11 != was.M11 || now.M12 != was.M12 || now.M13 != was.M13
            || now.M21 != was.M21 || now.M22 != was.M22 || now.M23 != was.M23
            || now.M31 != was.M31 || now.M32 != was.M32 || now.M33 != was.M33) return false;
        by = ToScreen(now.Translation) - ToScreen(was.Translation);
        if (!float.IsFinite(by.X) || !float.IsFinite(by.Y)) return false;
        node.CacheWorld = now;
        node.CacheWorldBuild = _build;
        return true;
    }

    private void CopyCached(RectTransform node, Canvas canvas, Vector2 by)
    {
        int cmdStart = _list.Count, tgtStart = _targets.Count;
        _list.AddRange(_prevList.Commands.Slice(node.CmdStart, node.CmdCount));
        if (by != Vector2.Zero) _list.Shift(cmdStart, by);
        for (int i = 0; i < node.TgtCount; i++)
        {
            var e = _prevTargets[node.TgtStart + i];
            if (by != Vector2.Zero) { e.TopLeft += by; e.TopRight += by; e.BottomRight += by; e.BottomLeft += by; }
            _targets.Add(e);
        }
        if (node.CacheClips) _clipsMade++;
        if (node.CacheBlocker >= 0)
        {
            canvas.SegmentBlocker = tgtStart + node.CacheBlocker;
            canvas.SegmentBlockerObject = node.CacheBlockerObject;
            _blockers++;
        }
        node.CacheBuild = _build;
        node.CmdStart = cmdStart;
        node.TgtStart = tgtStart;
        CopiedNodes++;
    }

    /// <summary>Subtrees copied whole from the last build, over all builds (for tests and diagnostics).</summary>
    internal int CopiedNodes;
    /// <summary>Of those, the ones copied moved along (for tests and diagnostics).</summary>
    internal int MovedNodes;

    private void VisitNode(Transform t, SceneObject o, float alpha, bool blocks, Canvas canvas, bool redo, int shiftedAt)
    {
        if (!o.ActiveSelf) return;
        var comps = o.ComponentList;
        bool mask = false, showMaskGraphic = true;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.Destroyed) continue;
            switch (c)
            {
                case CanvasGroup g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    if (g.IgnoreParentGroups) blocks = g.BlocksRaycasts; else blocks &= g.BlocksRaycasts;
                    break;
                case ModalBlocker:
                    canvas.SegmentBlocker = _targets.Count;
                    canvas.SegmentBlockerObject = o;
                    _blockers++;
                    break;
                case RectMask2D:
                    mask = true;
                    break;
                case Mask m:
                    mask = true; showMaskGraphic = m.ShowMaskGraphic;
                    break;
            }
        }
        if (t is not RectTransform rt) return;
        Alpha = alpha;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.Destroyed) continue;
            if (!(mask && !showMaskGraphic))
            {
                for (int e = 0; e < comps.Count; e++)
                    if (comps[e] is Shadow fx && fx.Enabled && !fx.Destroyed) PopulateEffect(g, rt, fx);
                g.Populate(this);
            }
            if (g.RaycastTarget && blocks) AddTarget(g, rt);
        }
        if (mask) PushClip(rt);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is InputField sel && sel.IsActiveAndEnabled) sel.PopulateCaret(this, caret: false);
        VisitChildren(rt, alpha, blocks, canvas, redo, shiftedAt);
        Alpha = alpha;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is InputField f && f.IsActiveAndEnabled) f.PopulateCaret(this, caret: true);
        if (mask) PopClip();
    }

    // A child that drew nothing in the last build and was not marked since is left out of the next visits
    // (a hidden plate among hundreds); the list is made again from all the children when they or their order
    // changed, when a left-out one is marked, and whenever this node is drawn again itself.
    private void VisitChildren(RectTransform rt, float alpha, bool blocks, Canvas canvas, bool redo, int shiftedAt)
    {
        var kids = rt.Children;
        // Few children are all visited: a list for each small node would cost more than it saves.
        if (kids.Count < LeaveOutFrom)
        {
            for (int i = 0; i < kids.Count; i++) Visit(kids[i], alpha, blocks, canvas, redo, shiftedAt);
            return;
        }
        bool all = redo || rt.DrawKidsStale || rt.DrawKidsVersion != rt.ChildrenVersion;
        int count = rt.DrawKidsCount;
        if (all)
        {
            rt.DrawKidsStale = false;
            rt.DrawKidsVersion = rt.ChildrenVersion;
        }
        if (!all) LeftOutVisits += kids.Count - count;
        int kept = 0;
        // The children are counted again at each step, as before: a visit may add or take one.
        for (int i = 0; i < (all ? kids.Count : count); i++)
        {
            if (all && rt.DrawKids.Length < kids.Count) Array.Resize(ref rt.DrawKids, kids.Count);
            var kid = all ? kids[i] : rt.DrawKids[i];
            Visit(kid, alpha, blocks, canvas, redo, shiftedAt);
            if (kid is RectTransform k && DrewNothing(k))
            {
                k.LeftOutOfDraw = true;
                continue;
            }
            if (kid is RectTransform shown) shown.LeftOutOfDraw = false;
            rt.DrawKids[kept++] = kid;
        }
        // Stale references past the end would keep destroyed children alive.
        if (kept < rt.DrawKidsCount) Array.Clear(rt.DrawKids, kept, rt.DrawKidsCount - kept);
        rt.DrawKidsCount = kept;
    }

    /// <summary>Children not visited because they drew nothing, over all builds (for tests and diagnostics).</summary>
    internal int LeftOutVisits;

    /// <summary>Children from which a node leaves out those that drew nothing.</summary>
    internal const int LeaveOutFrom = 16;

    private bool DrewNothing(RectTransform k) =>
        k.CacheBuild == _build && k.CmdCount == 0 && k.TgtCount == 0 && !k.CacheClips && k.CacheBlocker < 0
        && !k.DrawSelfDirty && !k.DrawChildDirty && !k.DrawMoved;

    private Vector2 _offset;
    private Color _effectColor;
    private bool _effect, _effectUsesAlpha;

    private void PopulateEffect(Graphic g, RectTransform rt, Shadow fx)
    {
        float s = ScaleOf(rt);
        var d = new Vector2(fx.EffectDistance.X * s, -fx.EffectDistance.Y * s);
        _effect = true;
        _effectColor = fx.EffectColor;
        _effectUsesAlpha = fx.UseGraphicAlpha;
        if (fx is Outline)
        {
            _offset = d; g.Populate(this);
            _offset = new Vector2(d.X, -d.Y); g.Populate(this);
            _offset = new Vector2(-d.X, d.Y); g.Populate(this);
            _offset = -d; g.Populate(this);
        }
        else { _offset = d; g.Populate(this); }
        _effect = false;
        _offset = Vector2.Zero;
    }

    private void ApplyEffect(ref UiDrawCommand c)
    {
        if (!_effect) return;
        c.X += _offset.X; c.Y += _offset.Y;
        float a = _effectColor.A * (_effectUsesAlpha ? c.Color.A : Alpha);
        c.Color = new Color(_effectColor.R, _effectColor.G, _effectColor.B, a);
    }

    private void AddTarget(Graphic g, RectTransform rt)
    {
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        var e = new RaycastEntry
        {
            Graphic = g,
            TopLeft = ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m)),
            TopRight = ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m)),
            BottomRight = ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m)),
            BottomLeft = ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m)),
        };
        if (_clips.Count > 0) { e.Clip = _clips[^1]; e.Clipped = true; }
        _targets.Add(e);
    }

    private Vector2 ToScreen(Vector3 world)
    {
        if (_hasRootInv) world = Vector3.Transform(world, _rootInv);
        return _plane ? new Vector2(world.X, -world.Y) : new Vector2(world.X, _screen.Y - world.Y);
    }

    private Matrix4x4 _rootInv = Matrix4x4.Identity;
    private bool _hasRootInv;

    private UiRect ScreenBounds(RectTransform rt, UiRect local)
    {
        var m = rt.LocalToWorldMatrix;
        var a = ToScreen(Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m));
        var b = ToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m));
        var c = ToScreen(Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), m));
        var d = ToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), m));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private void PushClip(RectTransform rt)
    {
        _clipsMade++;
        var r = ScreenBounds(rt, rt.Rect);
        if (_clips.Count > 0) r = r.Intersect(_clips[^1]);
        _clips.Add(r);
        ref var c = ref _list.Add();
        c.Kind = UiDrawKind.PushScissor;
        c.X = r.X; c.Y = r.Y; c.Width = r.Width; c.Height = r.Height;
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        _list.Add().Kind = UiDrawKind.PopScissor;
    }

    /// <summary>Adds a command for a rectangle of <paramref name="rt"/>'s local space and returns it to be filled in.</summary>
    public ref UiDrawCommand AddRect(RectTransform rt, UiRect local, UiDrawKind kind, Color color)
    {
        var m = rt.LocalToWorldMatrix;
        var tl = ToScreen(Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), m));
        var tr = ToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m));
        var bl = ToScreen(Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m));
        ref var c = ref _list.Add();
        c.Kind = kind;
        c.X = tl.X; c.Y = tl.Y;
        c.Width = Vector2.Distance(tl, tr);
        c.Height = Vector2.Distance(tl, bl);
        float rot = MathF.Atan2(tr.Y - tl.Y, tr.X - tl.X) * MathUtil.Rad2Deg;
        c.Rotation = MathF.Abs(rot) < 0.001f ? 0f : rot;
        c.Color = color;
        ApplyEffect(ref c);
        return ref c;
    }

    /// <summary>Screen pixels per local unit of <paramref name="rt"/> along x.</summary>
    public float ScaleOf(RectTransform rt)
    {
        var m = rt.LocalToWorldMatrix;
        var a = ToScreen(Vector3.Transform(Vector3.Zero, m));
        var b = ToScreen(Vector3.Transform(Vector3.UnitX, m));
        return Vector2.Distance(a, b);
    }

    /// <summary>A run of text whose upper left corner is at (<paramref name="x"/>, <paramref name="y"/>) in local space.</summary>
    public void AddText(RectTransform rt, float x, float y, string text, Font font, float size, FontStyle style, Color color)
    {
        var m = rt.LocalToWorldMatrix;
        var p = ToScreen(Vector3.Transform(new Vector3(x, y, 0), m));
        float scale = ScaleOf(rt);
        ref var c = ref _list.Add();
        c.Kind = UiDrawKind.Text;
        c.X = p.X; c.Y = p.Y;
        c.Text = text; c.Font = font; c.FontSize = size * scale; c.FontStyle = style; c.Color = color;
        ApplyEffect(ref c);
    }
}

using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The fight's part of the world HUD: the aim on the ground with its three areas, the target marker,
/// the attack, skill and hostile-mode buttons with their cancel zone, and the power-up and kill-streak lines.
/// </summary>
public static class CombatHud
{
    public const int SkillButtons = SkillManager.Slots;
    public const float AttackSize = 150f;
    public const float SkillSize = 84f;
    /// <summary>The skill bar's right edge from the screen's, and its width.</summary>
    public const float SkillBarRight = -240f;
    public const float SkillBarWidth = SkillManager.PerPage * (SkillSize + 8f);
    public const float DiscRadius = 1f;
    public const float CircleRadius = 2f;
    /// <summary>The line's own height scale (the aim sets it for the box test).</summary>
    private const float LineHeight = 10f;
    // Lifted a little off the ground so the areas do not flicker into it.
    private const float Lift = -0.05f;

    /// <summary>Builds the fight's HUD; the combat keys' help line goes just above <paramref name="help"/>.</summary>
    public static void Build(Transform hudRoot, InGameController world, Text? help = null)
    {
        var scene = hudRoot.SceneObject.Scene;
        world.skillAim = BuildAim(scene);
        world.attackTarget = MarkerTemplate(scene);

        var cancel = Theme.Place(Theme.Node(hudRoot, "CancelZone"), Theme.Top, new Vector2(220f, 90f), new Vector2(0f, -70f));
        cancel.AddComponent<Image>().Color = Theme.CancelZone;
        Theme.Fill(Theme.Label(cancel.Transform, "Caption", "Cancel", LabelKind.Heading).SceneObject);
        cancel.SetActive(false);
        var zone = Theme.Rect(cancel);

        var attack = Button(hudRoot, "Attack", "Attack", Theme.AttackButton, AttackSize, Theme.BottomRight, new Vector2(-60f, 70f));
        var attackHandler = attack.image.SceneObject.AddComponent<AttackHandler>();
        Wire(attackHandler, attack, zone);
        world.attackHandler = attackHandler;
        // The class icon behind the caption; shown once the world knows the player's class.
        var classIcon = Theme.Fill(Theme.Node(attack.image.Transform, "ClassIcon"), 44f).AddComponent<Image>();
        classIcon.RaycastTarget = false;
        classIcon.PreserveAspect = true;
        classIcon.Enabled = false;
        classIcon.Transform.SetSiblingIndex(0);
        world.attackIcon = classIcon;

        var hostile = Button(hudRoot, "Hostile", "Hostile", Theme.Danger, SkillSize, Theme.BottomRight, new Vector2(-80f, 250f));
        var hostileHandler = hostile.image.SceneObject.AddComponent<HostileHandler>();
        Wire(hostileHandler, hostile, zone);
        hostile.image.SceneObject.SetActive(false);

        var bar = Theme.Place(Theme.Node(hudRoot, "SkillBar"), Theme.BottomRight, new Vector2(SkillBarWidth, SkillSize), new Vector2(SkillBarRight, 70f));
        var pages = SkillWindows.BarPages(bar);
        for (int i = 0; i < SkillButtons; i++)
        {
            var b = Button(pages[i / SkillManager.PerPage].Transform, "Skill" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", Theme.SkillButton, SkillSize, Theme.Centre, Vector2.Zero);
            Theme.Size(b.image.SceneObject, SkillSize, SkillSize);
            var console = b.image.SceneObject.AddComponent<SkillConsole>();
            console.index = i;
            var icon = Theme.Fill(Theme.Node(b.image.Transform, "Icon"), 6f).AddComponent<Image>();
            icon.Color = new Color(0f, 0f, 0f, 0f);
            icon.RaycastTarget = false;
            icon.Transform.SetSiblingIndex(0);
            console.skillImage = icon;
            var veil = Theme.Fill(Theme.Node(b.image.Transform, "Cooldown")).AddComponent<Image>();
            veil.Color = Theme.CooldownVeil;
            veil.Type = Image.ImageType.Filled;
            veil.Method = Image.FillMethod.Radial360;
            veil.FillOrigin = (int)Image.Origin.Top;
            veil.FillAmount = 0f;
            veil.RaycastTarget = false;
            console.cooldownImage = veil;
            var glow = Theme.Fill(Theme.Node(b.image.Transform, "Highlight"), -4f).AddComponent<Image>();
            glow.Color = new Color(Theme.Highlight.R, Theme.Highlight.G, Theme.Highlight.B, 0.35f);
            glow.RaycastTarget = false;
            glow.SceneObject.SetActive(false);
            console.highlight = glow;
            var key = Theme.Label(b.image.Transform, "Key", (i % SkillManager.PerPage + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), LabelKind.Small, TextAnchor.UpperLeft);
            Theme.Fill(key.SceneObject, 4f);
            key.RaycastTarget = false;
            b.caption.RaycastTarget = false;
            console.label = b.caption;
            Wire(console, b, zone);
            world.skillConsoles.Add(console);
        }
        SkillWindows.BuildBar(bar, pages, world);

        var powerUps = hudRoot.SceneObject.AddComponent<PowerUpManager>();
        powerUps.countDown = Theme.Label(hudRoot, "PowerUp", "", LabelKind.Accent, TextAnchor.UpperCenter);
        Theme.Place(powerUps.countDown.SceneObject, Theme.Top, new Vector2(600f, 36f), new Vector2(0f, -52f));
        powerUps.countDown.SceneObject.SetActive(false);
        powerUps.killerText = Theme.Label(hudRoot, "KillStreak", "", LabelKind.Title, TextAnchor.MiddleCenter);
        Theme.Place(powerUps.killerText.SceneObject, Theme.Top, new Vector2(900f, 80f), new Vector2(0f, -100f));
        powerUps.killerText.SceneObject.SetActive(false);
        powerUps.source = hudRoot.SceneObject.AddComponent<AudioSource>();
        powerUps.source.PlayOnAwake = false;
        foreach (var t in new[] { powerUps.countDown, powerUps.killerText }) t.SceneObject.AddComponent<Outline>();
        world.powerUpManager = powerUps;

        Text keys;
        if (help?.Transform.Parent is { } lines)
        {
            // Above the world's help line, in its column.
            keys = WorldHud.WrappedLine(lines.SceneObject, "CombatHelp", CombatKeys.HelpLine + SocialKeys.HelpLine);
            keys.Transform.SetSiblingIndex(0);
        }
        else
        {
            keys = Theme.Label(hudRoot, "CombatHelp", CombatKeys.HelpLine, LabelKind.Small, TextAnchor.LowerCenter);
            Theme.Place(keys.SceneObject, Theme.Bottom, new Vector2(1200f, 30f), new Vector2(0f, 12f));
        }
        keys.SceneObject.AddComponent<Outline>();

        // A new map forgets the power-up and, outside a danger zone, hostile mode.
        if (world.mapManager is { } maps)
        {
            var shown = maps.onMapChanged;
            maps.onMapChanged = m =>
            {
                shown?.Invoke(m);
                powerUps.PowerUp(0);
                hostileHandler.ResetHostileAttackers();
            };
        }

        // Numbers and misses over the fighters are the damage canvas's to show.
        world.showDamage ??= (at, type, value) => world.damageCanvasManager?.ShowDamage(at, type, value);
        world.showMiss ??= at => world.damageCanvasManager?.ShowMiss(at);

        hudRoot.SceneObject.AddComponent<CombatBar>().hub = world;
        hudRoot.SceneObject.AddComponent<CombatKeys>().hub = world;
    }

    private readonly record struct Round(Image image, Text caption, MovementWheel wheel, SceneObject knob);

    private static Round Button(Transform parent, string name, string caption, Color role, float size, Vector2 point, Vector2 offset)
    {
        var o = Theme.Place(Theme.Node(parent, name), point, new Vector2(size, size), offset);
        var image = o.AddComponent<Image>();
        image.Color = role;
        var text = Theme.Label(o.Transform, "Caption", caption, LabelKind.Small, TextAnchor.MiddleCenter);
        Theme.Fill(text.SceneObject, 4f);
        text.SceneObject.AddComponent<Outline>();
        var knob = Theme.Place(Theme.Node(o.Transform, "Knob"), Theme.Centre, new Vector2(size * 0.35f, size * 0.35f));
        var k = knob.AddComponent<Image>();
        k.Color = Theme.Secondary;
        k.RaycastTarget = false;
        knob.SetActive(false);
        var wheel = o.AddComponent<MovementWheel>();
        wheel.rt = Theme.Rect(knob);
        wheel.MovementRange = (int)(size * 0.5f);
        wheel.sensitivity = size * 0.5f;
        o.AddComponent<WheelPointer>().wheel = wheel;
        return new Round(image, text, wheel, knob);
    }

    private static void Wire(CombatWheel w, Round r, RectTransform zone)
    {
        w.movementWheel = r.wheel;
        w.knob = r.knob;
        w.skillCancelIndicator = zone;
    }

    /// <summary>The aim lies flat: its local x along world x, its local y along world z.</summary>
    public static SkillAim BuildAim(Scene scene)
    {
        var root = new SceneObject(scene, "SkillAim");
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var aim = root.AddComponent<SkillAim>();
        Draw(new SceneObject(scene, "Ring", root.Transform), Annulus(0.5f, 0.47f), Theme.AimRing);

        var disc = new SceneObject(scene, "Disc", root.Transform);
        aim.attackTarget = Area(disc, TriggerType.Sphere, DiscRadius);
        Draw(disc, Circle(DiscRadius), Theme.AimArea);

        var circle = new SceneObject(scene, "Circle", root.Transform);
        aim.circle = circle;
        var circleArea = new SceneObject(scene, "CircleArea", circle.Transform);
        aim.circleTarget = Area(circleArea, TriggerType.Sphere, CircleRadius);
        Draw(circleArea, Circle(CircleRadius), Theme.AimArea);

        var line = new SceneObject(scene, "Line", root.Transform);
        aim.lineTarget = Area(line, TriggerType.Box, 1f);
        // Drawn on a child flattened back to the aim's height scale: the line's own tall z (the box test's height)
        // would otherwise lift it off the ground or, laid at zero, leave it fighting the ground for depth, so that
        // only a short wedge of it showed.
        var strip = new SceneObject(scene, "Strip", line.Transform);
        strip.Transform.LocalScale = new Vector3(1f, 1f, 1f / LineHeight);
        Draw(strip, Strip(), Theme.AimArea);

        aim.Bind();
        foreach (var a in new[] { aim.attackTarget, aim.circleTarget, aim.lineTarget }) a!.SceneObject.SetActive(false);
        root.SetActive(false);
        return aim;
    }

    private static SkillTrigger Area(SceneObject o, TriggerType type, float multiplier)
    {
        var t = o.AddComponent<SkillTrigger>();
        t.triggerType = type;
        t.multiplier = multiplier;
        t.repeatRate = 0.2f;
        t.layerMask = ~(1 << MapManager.GroundLayer);
        return t;
    }

    private static ITemplate MarkerTemplate(Scene scene) => new Template(parent =>
    {
        var o = new SceneObject(scene, "AttackTarget", parent);
        var flat = new SceneObject(scene, "Mark", o.Transform);
        flat.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Draw(flat, Annulus(0.55f, 0.4f), Theme.TargetMark);
        o.AddComponent<AttackTarget>();
        return o;
    });

    private static void Draw(SceneObject o, Mesh mesh, Color role)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("Unlit/Transparent") { Color = role, DoubleSided = true };
    }

    private const int Segments = 48;

    /// <summary>A ring in the local XY plane.</summary>
    private static Mesh Annulus(float outer, float inner)
    {
        var v = new Vector3[Segments * 2];
        var tris = new int[Segments * 6];
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            v[i * 2] = dir * outer + new Vector3(0f, 0f, Lift);
            v[i * 2 + 1] = dir * inner + new Vector3(0f, 0f, Lift);
            int n = (i + 1) % Segments;
            tris[i * 6] = i * 2; tris[i * 6 + 1] = n * 2; tris[i * 6 + 2] = i * 2 + 1;
            tris[i * 6 + 3] = i * 2 + 1; tris[i * 6 + 4] = n * 2; tris[i * 6 + 5] = n * 2 + 1;
        }
        return Made("Ring", v, tris);
    }

    private static Mesh Circle(float radius)
    {
        var v = new Vector3[Segments + 1];
        var tris = new int[Segments * 3];
        v[0] = new Vector3(0f, 0f, Lift);
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            v[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, Lift);
            tris[i * 3] = 0; tris[i * 3 + 1] = (i + 1) % Segments + 1; tris[i * 3 + 2] = i + 1;
        }
        return Made("Disc", v, tris);
    }

    /// <summary>A unit strip from the origin along local y, lifted as the other areas are; its scale gives its width and reach.</summary>
    private static Mesh Strip()
    {
        // Its world height scale is the aim's (twice the reach), as the ring's: a small lift keeps it just over the ground.
        const float lift = Lift / 5f;
        var v = new[] { new Vector3(-0.5f, 0f, lift), new Vector3(-0.5f, 1f, lift), new Vector3(0.5f, 1f, lift), new Vector3(0.5f, 0f, lift) };
        return Made("Line", v, new[] { 0, 1, 2, 0, 2, 3 });
    }

    private static Mesh Made(string name, Vector3[] v, int[] tris)
    {
        var m = new Mesh { Name = name, Vertices = v, Triangles = tris };
        var n = new Vector3[v.Length];
        Array.Fill(n, -Vector3.UnitZ);
        m.Normals = n;
        m.RecalculateBounds();
        return m;
    }
}

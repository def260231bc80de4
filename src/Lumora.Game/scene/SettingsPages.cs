/*
 * Builds the graphics, controls, developer and account pages, each with a component whose fields
 * point at the toggles, sliders and choice groups made for it. Setting makes a captioned row with
 * a holder, and Switch, Slide and Choice fill that holder; Check is a Switch that returns the
 * inner toggle, and Bind makes the account rows. No saved setting is read or written here: the
 * controls get only their captions and ranges. The order of the options given to Choice is the
 * order of its toggles, so reordering a list changes what each index stands for.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The graphics, controls, developer and account pages of the settings panel.</summary>
public static class SettingsPages
{
    /// <summary>
    /// A choice is 30 high so that it fits inside a row of 34.
    /// </summary>
    public const float LineHeight = 34f, CaptionWidth = 230f, ControlWidth = 250f, ChoiceHeight = 30f;
    /// <summary>
    /// The closed height is one row plus the inset of 8 above and below it: 8 + 34 + 8 = 50. It has
    /// to follow a change of LineHeight, or the first row will be cut or the second will peep out.
    /// </summary>
    public const float GlowOpen = 214f, GlowClosed = 50f;

    public static UI.GraphicsSettings Graphics(Transform parent)
    {
        var page = Theme.Stretched(parent, "Graphics");
        var left = Theme.Node(page.Transform, "Left");
        var lr = Theme.Rect(left);
        // The two columns meet at the middle of the page, and the offsets of -8 here and 8 on the
        // right leave a gap of 16 between them.
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = new Vector2(0.5f, 1f);
        lr.OffsetMin = Vector2.Zero;
        lr.OffsetMax = new Vector2(-8f, 0f);
        Theme.Column(left, 4f, 0);
        var right = Theme.Node(page.Transform, "Right");
        var rr = Theme.Rect(right);
        rr.AnchorMin = new Vector2(0.5f, 0f);
        rr.AnchorMax = Vector2.One;
        rr.OffsetMin = new Vector2(8f, 0f);
        rr.OffsetMax = Vector2.Zero;

        var g = page.AddComponent<UI.GraphicsSettings>();
        g.shadow = Check(left, "Shadows", "Shadow");
        g.damageText = Check(left, "Damage text", "DamageText");
        g.animationBlend = Check(left, "Animation blend", "AnimationBlend");
        g.pbr = Check(left, "Shiny materials", "Pbr");
        g.reflection = Check(left, "Reflections", "Reflection");
        g.weaponFX = Check(left, "Weapon effects", "WeaponFx");
        // Toggles follow the order of the captions, so index 0 is 30, index 1 is 45 and index 2 is
        // 60.
        g.frameRate = Choice(left, "Frame rate", "FrameRate", "30", "45", "60");
        g.graphics = Choice(left, "Quality", "Quality", "Low", "Mid", "High", "Ultra");
        g.specialFx = Choice(left, "Special effects", "SpecialFx", "None", "Only me", "All");

        // The glow section is placed, not laid out, so that its height can open and close.
        var section = Theme.Box(right.Transform, "Glow", Theme.Card).SceneObject;
        var sr = Theme.Rect(section);
        // Anchors and pivot lie on the top edge, so a new height moves only the lower edge. A
        // width of 0 means the full width of the column.
        sr.AnchorMin = new Vector2(0f, 1f);
        sr.AnchorMax = Vector2.One;
        sr.Pivot = new Vector2(0.5f, 1f);
        sr.SizeDelta = new Vector2(0f, GlowClosed);
        sr.AnchoredPosition = Vector2.Zero;
        var inner = Theme.Fill(Theme.Node(section.Transform, "Inner"), 8f);
        Theme.Column(inner, 4f, 0);
        // Closed, the section shows its first row whole and clips the others away.
        section.AddComponent<RectMask2D>();
        // Uses Switch and not Check because this field takes the LumoraToggle itself, while Check
        // returns only the toggle inside it.
        g.bloomEnabled = Switch(Setting(inner, "Glow", "Bloom"));
        var body = Theme.Node(inner.Transform, "Body");
        Theme.Column(body, 4f, 0);
        Theme.Grow(body, 1f, 1f);
        // Grow has to come before this line, which takes the LayoutElement as already present.
        var room = body.GetComponent<LayoutElement>()!;
        // With no minimum or preferred height the body claims nothing and only takes what is left
        // over. In a closed section the first row therefore keeps its full height instead of being
        // squeezed by the rows below.
        room.PreferredHeight = 0f;
        room.MinHeight = 0f;
        g.bloomIntensity = Slide(body, "Glow strength", "BloomIntensity", 0f, 3f);
        g.bloomThreshold = Slide(body, "Glow threshold", "BloomThreshold", 0f, 1f);
        g.bloomResolution = Choice(body, "Glow size", "BloomResolution", "1", "2", "3", "4", "Ultra");
        // The component receives the section's rectangle, its body and both heights, which is what
        // it needs to open and close the section; here it is left closed.
        g.glowTransform = sr;
        g.glowBody = body;
        g.glowOpenHeight = GlowOpen;
        g.glowClosedHeight = GlowClosed;
        return g;
    }

    public static ControlSettings Controls(Transform parent)
    {
        var page = Theme.Stretched(parent, "Controls");
        Theme.Column(page, 4f, 0);
        var c = page.AddComponent<ControlSettings>();
        c.invitation = Check(page, "Invitations", "Invitation");
        c.hostile = Check(page, "Hostile mode", "Hostile");
        // The range starts at 0.05 and not at 0, so the slider cannot stop the camera from turning
        // altogether.
        c.cameraSensitivity = Slide(page, "Camera sensitivity", "CameraSensitivity", 0.05f, 1f);
        c.renderDistance = Slide(page, "Render distance", "RenderDistance", 50f, 500f);
        c.adjustPadding = Choice(page, "Screen padding", "Padding", "None", "Small", "Mid", "Large");
        c.crowded = Check(page, "Crowded mode", "Crowded");
        return c;
    }

    /// <summary>The developer page, over the other pages while open.</summary>
    public static UI.DeveloperSettings Developer(Transform parent)
    {
        var page = Theme.Box(parent, "Developer", Theme.PanelColor).SceneObject;
        Theme.Fill(page);
        var inner = Theme.Fill(Theme.Node(page.Transform, "Inner"));
        Theme.Column(inner, 4f, 0);
        var d = page.AddComponent<UI.DeveloperSettings>();
        Theme.Label(inner.Transform, "Title", "Developer", LabelKind.Heading, TextAnchor.MiddleLeft);
        d.isDeveloper = Check(inner, "Developer mode", "IsDeveloper");
        // The tester rows hang under one node, which is listed in developerModePanels, so they can
        // be shown or hidden as a group. The mode switch and Back stay outside it and remain
        // reachable.
        var panel = Theme.Node(inner.Transform, "Tester");
        Theme.Column(panel, 4f, 0);
        Theme.Grow(panel, 1f, 0f);
        d.showLogs = Check(panel, "Show logs", "ShowLogs");
        d.optimized = Check(panel, "Optimized models", "Optimized");
        d.developerServer = Choice(panel, "Server", "Server", "Production", "Second", "Development");
        d.developerModePanels.Add(panel);
        var back = Theme.Button(inner.Transform, "Back", "Back", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(back.SceneObject, 160f);
        // Back only hides the page, so its controls keep their state until it is opened again.
        back.OnClick.AddListener(() => page.SetActive(false));
        page.SetActive(false);
        return d;
    }

    public static AccountSettings Account(Transform parent)
    {
        var page = Theme.Stretched(parent, "Account");
        Theme.Column(page, 6f, 0);
        var a = page.AddComponent<AccountSettings>();
        var idRow = Line(page, "AccountIdRow");
        Caption(idRow, "Account ID");
        a.accountId = Theme.Label(idRow.Transform, "AccountId", "", LabelKind.Body, TextAnchor.MiddleLeft);
        Theme.Size(a.accountId.SceneObject, ControlWidth);
        var section = Theme.Node(page.Transform, "Bindings");
        Theme.Column(section, 4f, 0);
        Theme.Grow(section, 1f, 0f);
        // Holding the section's node lets the component hide the whole set of bindings at once.
        a.accountBindingGo = section;
        a.googlePlay = Bind(section, "Google", "GooglePlay");
        a.facebook = Bind(section, "Social network", "Facebook");
        a.gameCenter = Bind(section, "Game centre", "GameCenter");
        a.appleId = Bind(section, "Apple", "AppleId");
        // Only the social network has a sign-in here; the other rows stay hidden.
        a.googlePlay.SceneObject.SetActive(false);
        a.gameCenter.SceneObject.SetActive(false);
        a.appleId.SceneObject.SetActive(false);
        var delete = Theme.Button(page.Transform, "Delete", "Delete account", ButtonKind.Danger, Theme.SmallButtonHeight).Button;
        Theme.Size(delete.SceneObject, 220f);
        // The button is only handed to the component; no click is hooked up here.
        a.delete = delete;
        return a;
    }

    // ---------- rows ----------

    private static SceneObject Line(SceneObject page, string name)
    {
        var row = Theme.Strip(page.Transform, name, LineHeight);
        // Relies on Strip having put a layout group on the row; without one this line would throw.
        row.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        return row;
    }

    /// <summary>
    /// The fixed caption width makes the controls of successive rows start at the same place.
    /// </summary>
    private static void Caption(SceneObject row, string caption)
        => Theme.Size(Theme.Label(row.Transform, "Caption", caption, LabelKind.Body, TextAnchor.MiddleLeft).SceneObject, CaptionWidth);

    /// <summary>
    /// Returns the holder for the control and not the row. For the name Shadow, the row is
    /// ShadowRow and the holder inside it is Shadow.
    /// </summary>
    private static SceneObject Setting(SceneObject page, string caption, string name)
    {
        var row = Line(page, name + "Row");
        Caption(row, caption);
        return Theme.Size(Theme.Node(row.Transform, name), ControlWidth, LineHeight);
    }

    private static LumoraToggle Switch(SceneObject holder)
    {
        var sw = SettingsScreen.Switch(holder.Transform, Vector2.Zero, LineHeight);
        // Placed after it is made, so the switch is 84 wide at the left of its holder, whose full
        // width is 250.
        Theme.Place(sw.SceneObject, Theme.Left, new Vector2(84f, LineHeight));
        return sw;
    }

    /// <summary>
    /// The toggle is taken as present: if the switch had none, null would be returned here and the
    /// failure would come later, at first use.
    /// </summary>
    private static Toggle Check(SceneObject page, string caption, string name) => Switch(Setting(page, caption, name)).toggle!;

    /// <summary>
    /// Only the range is set; the starting value is whatever ValueSlider leaves. The slider is 24
    /// high within the 34-high row.
    /// </summary>
    private static Slider Slide(SceneObject page, string caption, string name, float min, float max)
    {
        var s = Theme.ValueSlider(Setting(page, caption, name).Transform, name, 24f);
        Theme.Size(s.SceneObject, ControlWidth, 24f);
        s.MinValue = min;
        s.MaxValue = max;
        return s;
    }

    /// <summary>A radio group of captioned choices; the chosen one is marked.</summary>
    private static ToggleGroupLumora Choice(SceneObject page, string caption, string name, params string[] options)
    {
        var holder = Setting(page, caption, name);
        Theme.Line(holder, 2f, 0, TextAnchor.MiddleLeft);
        var group = holder.AddComponent<ToggleGroupLumora>();
        for (int i = 0; i < options.Length; i++)
        {
            var face = Theme.Box(holder.Transform, name + i, Theme.Secondary);
            // No width is asked for, so equal weights share out the holder. Four options with gaps
            // of 2 in 250 get (250 - 3 x 2) / 4 = 61 each.
            Theme.Size(face.SceneObject, -1f, ChoiceHeight);
            Theme.Grow(face.SceneObject, 1f, 0f);
            // Added before the caption, so the mark colours the whole face without covering the
            // text.
            var mark = Theme.Box(face.Transform, "Chosen", Theme.Primary);
            Theme.Fill(mark.SceneObject);
            var label = Theme.Label(face.Transform, "Caption", options[i], LabelKind.Small);
            Theme.Fill(label.SceneObject, 2f);
            var t = face.SceneObject.AddComponent<Toggle>();
            t.TargetGraphic = face;
            t.Graphic = mark;
            // Adding in loop order is what ties a toggle's index to its option. An empty option
            // list gives a group with no toggles.
            group.toggles.Add(t);
        }
        return group;
    }

    private static AccountBind Bind(SceneObject page, string caption, string name)
    {
        var row = Line(page, name);
        Caption(row, caption);
        var face = Theme.Box(row.Transform, "Bind", Theme.Row);
        Theme.Size(face.SceneObject, ControlWidth + 100f, LineHeight);
        var label = Theme.Label(face.Transform, "Text", AccountBind.Unbound, LabelKind.Body, TextAnchor.MiddleLeft);
        Theme.Fill(label.SceneObject, 8f);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // The component sits on the row and not on the button, so hiding its SceneObject, as
        // Account does for three of the rows, takes the caption away too.
        var bind = row.AddComponent<AccountBind>();
        bind.bindText = label;
        bind.button = button;
        return bind;
    }
}

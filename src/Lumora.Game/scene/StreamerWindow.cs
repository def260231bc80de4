/*
 * Builds a dialog with three tab buttons above three pages and returns the StreamerPanel that
 * holds them. Build creates the panel first, because the buttons bind to its open methods, then
 * calls Page once per tab to make the page, its time label and its text lines. HolderLogoOf
 * afterwards adds a logo to each line of the Hackathon page. Pages come back inactive and Build
 * opens none of them.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The streamer panel's window: three tabs over the events being fought.</summary>
public static class StreamerWindow
{
    public static readonly Vector2 WindowSize = new(720f, 460f);

    public static StreamerPanel Build(Transform root)
    {
        var screen = Theme.Dialog(root, "Streamer", WindowSize, out var body, 8f, 20);
        screen.AddComponent<UI.EscapeCloses>();
        var panel = screen.AddComponent<StreamerPanel>();
        Theme.Label(body, "Title", "Events live", LabelKind.Accent, TextAnchor.MiddleLeft);
        var tabs = Theme.Strip(body, "Tabs", Theme.SmallButtonHeight, Theme.Gap);
        // The handlers are bound before the panel's page fields are set. That works because the
        // methods run on a click, after Build has filled them.
        void Tab(string name, string caption, Action open)
        {
            var b = Theme.Button(tabs.Transform, name, caption, ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
            Theme.Grow(b.SceneObject, 1f, 0f);
            b.OnClick.AddListener(open);
        }
        Tab("UniversityClash", "University Clash", panel.OpenUniversityClash);
        Tab("Hackathon", "Hackathon", panel.OpenHackathon);
        Tab("RurivAdeze", "Ruriv Adeze", panel.OpenTagis);

        panel.uc = Page(body, "UniversityClashPage", "University Clash", out panel.ucTime, panel.ucScores, 3);
        panel.hackathon = Page(body, "HackathonPage", "Hackathon", out panel.hackathonTime, panel.holders, 3);
        // Must follow the Page call that fills panel.holders. Logos are added in the order of the
        // lines, so both lists match by index if they start empty.
        foreach (var holder in panel.holders) panel.holderLogos.Add(HolderLogoOf(holder));
        // This page has only a heading and a time; with a count of 0 the null list is never
        // touched.
        panel.pvp = Page(body, "RurivAdezePage", "Ruriv Adeze", out panel.pvpTime, null, 0);

        var foot = Theme.Strip(body, "Foot", Theme.SmallButtonHeight, Theme.Gap);
        Theme.Spring(foot.Transform);
        var close = Theme.Button(foot.Transform, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(close.SceneObject, 140f);
        close.OnClick.AddListener(() => screen.SetActive(false));
        return panel;
    }

    // A holder's row leads with the holding guild's logo.
    private static HolderLogo HolderLogoOf(Text line)
    {
        var row = line.Transform.Parent!;
        var box = Theme.Box(row, "Logo", Theme.Lit);
        var rt = (RectTransform)box.Transform;
        // Anchors and pivot sit at the row's left middle, so the logo spans x from 6 to 50 and its
        // 44 height leaves 6 above and below in a row of 56. The text's left edge then moves by 50
        // on top of its inset of 6, starting at 56, clear of the logo.
        rt.AnchorMin = new Vector2(0f, 0.5f);
        rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(44f, 44f);
        rt.AnchoredPosition = new Vector2(6f, 0f);
        ((RectTransform)line.Transform).OffsetMin += new Vector2(50f, 0f);
        var logo = box.SceneObject.AddComponent<HolderLogo>();
        logo.logo = box;
        return logo;
    }

    /// <summary>
    /// Appends count new labels to lines, which may be null only when count is 0. Existing entries
    /// are kept, so a second call with the same list would add to it.
    /// </summary>
    private static SceneObject Page(Transform body, string name, string heading, out Text? time, List<Text>? lines, int count)
    {
        var page = Theme.Grow(Theme.Node(body, name));
        Theme.Column(page, 6f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var head = Theme.Strip(page.Transform, "Head", 44f, 8f);
        Theme.Grow(Theme.Label(head.Transform, "Name", heading, LabelKind.Body, TextAnchor.MiddleLeft).SceneObject, 1f, 0f);
        time = Theme.Label(head.Transform, "Time", "Not Started", LabelKind.Body, TextAnchor.MiddleRight);
        Theme.Size(time.SceneObject, 260f);
        for (var i = 0; i < count; i++)
        {
            var box = Theme.Box(page.Transform, "Line", Theme.Row);
            Theme.Size(box.SceneObject, -1f, 56f);
            var t = Theme.Label(box.Transform, "Text", "", LabelKind.Body, TextAnchor.MiddleLeft);
            Theme.Fill(t.SceneObject, 6f);
            lines!.Add(t);
        }
        page.SetActive(false);
        return page;
    }
}

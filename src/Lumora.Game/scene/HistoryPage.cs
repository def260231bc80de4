/*
 * Builds the ledger page onto an existing page object and returns its TransactionManager. A
 * heading, a block for the rows and a pager are stacked in that order; the rows come from a
 * template the manager holds. The pager buttons and a refresh of the currency both lead back into
 * the manager, which supplies what is shown.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Model;

namespace Lumora.Game.Scenes;

/// <summary>The character panel's history page: the premium currency's ledger, newest first, a page of rows at a time.</summary>
public static class HistoryPage
{
    public static TransactionManager Build(SceneObject page)
    {
        var history = page.AddComponent<TransactionManager>();
        var heading = Theme.Strip(page.Transform, "Heading", Theme.SmallButtonHeight, Theme.Gap);
        Column(heading.Transform, "What", "What", 360f, LabelKind.Muted);
        Column(heading.Transform, "Kind", "Kind", 160f, LabelKind.Muted);
        Column(heading.Transform, "Amount", "Orvels", 100f, LabelKind.Muted);
        var rows = Theme.Node(page.Transform, "Rows");
        Theme.Column(rows, 2f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        // Reserves a full page, 30 per row plus the gap of 2, so the pager stays put when the last
        // page is short. Change the 32 together with the row height or the gap.
        Theme.Size(rows, height: TransactionManager.PageSize * 32f);
        history.content = rows.Transform;
        history.tp = new Template(parent =>
        {
            var row = Theme.Strip(parent!, "Row", 30f, Theme.Gap);
            var r = row.AddComponent<TransactionPrefab>();
            r.name = Column(row.Transform, "Name", "", 360f, LabelKind.Body);
            r.type = Column(row.Transform, "Type", "", 160f, LabelKind.Small);
            r.amount = Column(row.Transform, "Amount", "", 100f, LabelKind.Accent);
            return row;
        });
        var pager = Theme.Strip(page.Transform, "Pager", Theme.SmallButtonHeight, Theme.Gap);
        var back = Theme.Button(pager.Transform, "Previous", "<", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(back.SceneObject, 56f);
        history.pageLabel = Theme.Label(pager.Transform, "Page", "1/1", LabelKind.Body);
        Theme.Size(history.pageLabel.SceneObject, 70f);
        var next = Theme.Button(pager.Transform, "Next", ">", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(next.SceneObject, 56f);
        back.OnClick.AddListener(() => history.Turn(-1));
        next.OnClick.AddListener(() => history.Turn(1));
        // A currency refresh reloads the ledger only while the page is visible; a hidden page
        // ignores the event.
        Profile.OrvelRefreshed += _ => { if (history.SceneObject.ActiveInHierarchy) history.Refresh(); };
        return history;
    }

    /// <summary>
    /// Heading and rows share this helper and the widths 360, 160 and 100, which keeps values under
    /// their headings. Change a width in both places.
    /// </summary>
    private static Text Column(Transform parent, string name, string value, float width, LabelKind kind)
    {
        var t = Theme.Label(parent, name, value, kind, TextAnchor.MiddleLeft);
        Theme.Size(t.SceneObject, width);
        return t;
    }
}

/*
 * Lays out the mailbox dialog and its reward popup, and wires their buttons to MailboxPage and
 * MailRewardPopup, which hold the behaviour. Build creates the page component, fills its fields
 * with the controls, and passes it Row as the factory for its list. The popup is built last and
 * handed to the page. Opening and closing only switch the dialog's object on and off, so the page
 * and its controls live on between visits.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The mailbox window (the HUD's Mail entry) and the reward popup over it.</summary>
public static class MailWindows
{
    public static readonly Vector2 WindowSize = new(820f, 600f), PopupSize = new(460f, 380f);
    /// <summary>
    /// With the list's gap of 6, three mails take 3 × 140 + 2 × 6 = 432 of the window's 600.
    /// </summary>
    public const float RowHeight = 140f;

    /// <summary>
    /// Both entry and closeMenu may be null: without an entry no opening click is wired here, and
    /// without closeMenu the click just shows the window.
    /// </summary>
    public static MailboxPage Build(Transform root, Button? entry, Action? closeMenu)
    {
        var screen = Theme.Dialog(root, "Mailbox", WindowSize, out var body, Theme.Gap, 20);
        screen.AddComponent<UI.EscapeCloses>();
        var head = Theme.Strip(body, "Head", Theme.SmallButtonHeight, Theme.Gap);
        Theme.Grow(Theme.Label(head.Transform, "Title", "Mailbox", LabelKind.Accent, TextAnchor.MiddleLeft).SceneObject, 1f, 0f);
        var page = screen.AddComponent<MailboxPage>();
        page.characterTab = Theme.Button(head.Transform, "CharacterTab", "Character", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(page.characterTab.SceneObject, 150f);
        // The flag picks the tab: false shows the character's mails, true the account's.
        page.characterTab.OnClick.AddListener(() => page.ShowTab(false));
        page.accountTab = Theme.Button(head.Transform, "AccountTab", "Account", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(page.accountTab.SceneObject, 150f);
        page.accountTab.OnClick.AddListener(() => page.ShowTab(true));
        var list = Theme.Grow(Theme.Node(body, "Mails"));
        var room = list.GetComponent<LayoutElement>()!;
        // With no preferred or minimum height of its own, the list takes only the space left over
        // in the body. Otherwise a long list would ask for the height of its rows and press on the
        // notice and buttons below; the mask cuts off what does not fit.
        room.PreferredHeight = 0f;
        room.MinHeight = 0f;
        Theme.Column(list, 6f).ChildForceExpandHeight = false;
        list.AddComponent<RectMask2D>();
        page.list = list.Transform;
        page.row = Row;
        page.notice = Theme.Label(body, "Notice", "", LabelKind.Muted, TextAnchor.MiddleLeft);

        var strip = Theme.Strip(body, "Buttons", Theme.SmallButtonHeight, Theme.Gap);
        var claim = Theme.Button(strip.Transform, "Claim", "Claim", ButtonKind.Primary, Theme.SmallButtonHeight);
        Theme.Size(claim.Button.SceneObject, 160f);
        page.claim = claim.Button;
        page.claimCaption = claim.Caption;
        claim.Button.OnClick.AddListener(page.Claim);
        var all = Theme.Button(strip.Transform, "ClaimAll", "Claim all", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(all.SceneObject, 160f);
        page.claimAll = all;
        all.OnClick.AddListener(page.ClaimAll);
        // The spring takes up the free width, which keeps Close at the far end, away from the two
        // claim buttons.
        Theme.Spring(strip.Transform);
        var close = Theme.Button(strip.Transform, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(close.SceneObject, 140f);
        close.OnClick.AddListener(() => screen.SetActive(false));

        // Made after the window under the same root, so that it lies over it.
        page.popup = Popup(root);
        entry?.OnClick.AddListener(() =>
        {
            // The menu is closed before the mailbox shows, so the two are not open together.
            closeMenu?.Invoke();
            screen.SetActive(true);
        });
        return page;
    }

    /// <summary>
    /// Makes an empty mail row for the page to fill in. The whole face is the button, and its texts
    /// start blank.
    /// </summary>
    private static MailRow Row(Transform parent)
    {
        var face = Theme.Box(parent, "Mail", Theme.Row);
        var o = face.SceneObject;
        // Only the height is fixed; -1 leaves the width to the list's column.
        Theme.Size(o, -1f, RowHeight);
        var r = o.AddComponent<MailRow>();
        r.face = face;
        r.select = o.AddComponent<Button>();
        r.select.TargetGraphic = face;
        var texts = Theme.Fill(Theme.Node(o.Transform, "Texts"), 8f);
        Theme.Column(texts, 2f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var top = Theme.Strip(texts.Transform, "Top", 36f, 8f);
        r.title = Theme.Label(top.Transform, "Title", "", LabelKind.Body, TextAnchor.MiddleLeft);
        // The title stretches while the state keeps a fixed 160, so the states line up from row to
        // row.
        Theme.Grow(r.title.SceneObject, 1f, 0f);
        r.state = Theme.Label(top.Transform, "State", "", LabelKind.Body, TextAnchor.MiddleRight);
        Theme.Size(r.state.SceneObject, 160f);
        r.description = Theme.Label(texts.Transform, "Message", "", LabelKind.Small, TextAnchor.MiddleLeft);
        r.reward = Theme.Label(texts.Transform, "Reward", "", LabelKind.Small, TextAnchor.MiddleLeft);
        r.expiration = Theme.Label(texts.Transform, "Expiration", "", LabelKind.Muted, TextAnchor.MiddleLeft);
        return r;
    }

    /// <summary>
    /// Builds the popup with an empty item list. The popup adds its lines through the line factory,
    /// under the parent set here; the gold has a label of its own below them.
    /// </summary>
    private static MailRewardPopup Popup(Transform root)
    {
        var screen = Theme.Dialog(root, "RewardPopup", PopupSize, out var body, Theme.Gap, 20);
        Theme.Label(body, "Title", "Rewards", LabelKind.Accent);
        var popup = screen.AddComponent<MailRewardPopup>();
        var list = Theme.Grow(Theme.Node(body, "Items"));
        Theme.Column(list, 4f).ChildForceExpandHeight = false;
        popup.parent = list.Transform;
        popup.line = (parent, text) => Theme.Label(parent, "Item", text, LabelKind.Body);
        popup.goldReward = Theme.Label(body, "Gold", "", LabelKind.Accent);
        var ok = Theme.Button(body, "Ok", "OK", ButtonKind.Primary, Theme.SmallButtonHeight).Button;
        ok.OnClick.AddListener(popup.Hide);
        return popup;
    }
}

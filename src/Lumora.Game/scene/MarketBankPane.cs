using Lumora.Engine;
using Lumora.Engine.UI;
using InGame;

namespace Lumora.Game.Scenes;

/// <summary>
/// The market tab's own view of the account bank, under the entries: one row of what the account bought, paged,
/// so that a purchase shows where it landed without leaving the market. It is the bank tab's twin.
/// </summary>
public static class MarketBankPane
{
    public const float HeadHeight = 30f;

    public static BankManager Build(Transform marketPage, BankManager twin)
    {
        var node = Theme.Node(marketPage, "MarketBank");
        Theme.Column(node, 2f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var bank = node.AddComponent<BankManager>();
        // The caption and the pager share one line: the market's page has little height to spare.
        var head = Theme.Strip(node.Transform, "Head", HeadHeight, Theme.Gap);
        Theme.Grow(Theme.Label(head.Transform, "Title", "In the account bank", LabelKind.Small, TextAnchor.MiddleLeft).SceneObject, 1f, 0f);
        Button Turn(string name, string caption, int step)
        {
            var (b, text, _) = Theme.Button(head.Transform, name, caption, ButtonKind.Secondary, HeadHeight);
            Theme.Size(b.SceneObject, 40f);
            // The button is lower than a standard one: its caption, in the small size, takes all of it.
            text.FontSize = Theme.SmallSize;
            Theme.Fill(text.SceneObject);
            b.OnClick.AddListener(() => bank.Turn(step));
            return b;
        }
        Turn("Previous", "<", -1);
        bank.pageLabel = Theme.Label(head.Transform, "Page", "1/1", LabelKind.Small);
        Theme.Size(bank.pageLabel.SceneObject, 44f);
        Turn("Next", ">", 1);
        bank.pageSize = AccountPanes.Columns;
        bank.equipmentImage = Theme.ItemSlotTemplate(AccountPanes.SlotSide);
        bank.content = AccountPanes.Grid(node.Transform, "Slots", 1).Transform;
        bank.draggable = true;
        bank.otherBankManager = twin;
        twin.otherBankManager = bank;
        bank.OnEnabled.AddListener(bank.OnEnableMarket);
        return bank;
    }
}

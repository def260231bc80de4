using Lumora.Engine;
using Lumora.Engine.UI;
using Model;

namespace InGame;

/// <summary>
/// The character panel's history of the premium currency: the ledger fetched over REST, newest first, a page
/// of rows at a time. A failed fetch changes nothing.
/// </summary>
public class TransactionManager : Component
{
    public const int PageSize = 8;

    public ITemplate? tp;
    public Transform? content;
    public Text? pageLabel;
    /// <summary>The received list, reversed.</summary>
    public readonly List<CoinTransaction> ct = new();
    public int page;

    public int PageCount => Math.Max(1, (ct.Count + PageSize - 1) / PageSize);

    // Shown, the page reads the ledger afresh.
    protected override void OnEnable() => Refresh();

    /// <summary>Reloads the history and shows its first page.</summary>
    public void Refresh()
    {
        if (Service.GenericDataService.Instance == null) return;
        Profile.instance?.RefreshTransactions((error, list) =>
        {
            if (error != null || list == null) return;
            Set(list);
        });
    }

    /// <summary>The received list, shown from its last entry.</summary>
    public void Set(List<CoinTransaction> list)
    {
        ct.Clear();
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] != null) ct.Add(list[i]);
        page = 0;
        OnPageChange(0, PageSize);
    }

    public void Turn(int step)
    {
        int next = Math.Clamp(page + step, 0, PageCount - 1);
        if (next == page) return;
        page = next;
        OnPageChange(page * PageSize, PageSize);
    }

    /// <summary>One page: the rows of <paramref name="take"/> entries from <paramref name="skip"/>, fewer at the end.</summary>
    public void OnPageChange(int skip, int take)
    {
        if (content == null || tp == null) return;
        for (int i = content.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(content.GetChild(i).SceneObject);
        for (int i = Math.Max(0, skip); i < Math.Min(ct.Count, skip + take); i++)
        {
            var row = tp.Instantiate(content).GetComponent<TransactionPrefab>();
            if (row != null) row.coinTransaction = ct[i];
        }
        if (pageLabel != null) pageLabel.Value = BankManager.PageText(page, PageCount);
    }
}

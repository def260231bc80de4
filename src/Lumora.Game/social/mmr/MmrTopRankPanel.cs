using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Model.Common;
using UI;

namespace InGame.Mmr;

/// <summary>
/// The ranked leaderboard: standings by class and by school, the player's own ranked history, and a summary of
/// the player's standing with its tier. The history is fetched once and then kept, growing by a row per result.
/// </summary>
public sealed class MmrTopRankPanel : Component
{
    public const string Victory = "Victory", Defeat = "Defeat", NotAvailable = "N/A";

    public LumoraUITable? pvp, org, hackathon, history;
    public Image? myEmblem;
    public Text? myName, myRank, myPoints, myCPoints;
    public MmrManager? manager;
    /// <summary>The roles of the history's texts: a win, a loss, a missing name.</summary>
    public Color winColor = new(0f, 1f, 0f, 1f), loseColor = new(1f, 0f, 0f, 1f), greyColor = new(0.5f, 0.5f, 0.5f, 1f), textColor = Color.White;
    public MmrType shown = MmrType.History;
    public int textFont = 20;

    /// <summary>Where the filter buttons go and the button each is a copy of (its first text the caption).</summary>
    public Transform? filters;
    public ITemplate? filter;
    private bool _filtersBuilt;

    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Start() => BuildFilters();

    /// <summary>One filter for all classes and one per class, one for the schools and one per school, and the history; made once.</summary>
    public void BuildFilters()
    {
        if (_filtersBuilt || filters == null || filter == null) return;
        var db = Database.Instance;
        if (db == null) return;
        _filtersBuilt = true;
        Filter("PvP", "PvP: all", () => ShowPvp(-1));
        foreach (var hero in db.hero) if (hero != null) { int id = hero.id; Filter("Class" + Dec(id), hero.name ?? "", () => ShowPvp(id)); }
        Filter("Schools", "Schools", () => ShowSchools(-1));
        foreach (var school in db.school) if (school != null) { int id = school.id; Filter("School" + Dec(id), school.name ?? "", () => ShowSchools(id)); }
        Filter("History", "History", ShowHistory);
    }

    private void Filter(string name, string caption, Action open)
    {
        var o = filter!.Instantiate(filters);
        o.Name = name;
        o.SetActive(true);
        if (o.GetComponentInChildren<Text>() is { } text) text.Value = RichText.Escape(caption);
        o.GetComponent<Button>()?.OnClick.AddListener(open);
    }

    protected override void OnEnable()
    {
        BuildFilters();
        var me = InGameController.Instance?.moveController?.Character;
        if (me != null) SetMyMmr(me.name ?? "", me.mmrPoints, me.mmrCreditPoints);
        ShowHistory();
    }

    /// <summary>The History tab: fetched only while it has no rows.</summary>
    public void ShowHistory()
    {
        history?.naContainer?.SetActive(false);
        if (RowCount(history) == 0) manager?.GetMyHistory(SetTableData);
        SetTab(MmrType.History);
    }

    /// <summary>The PvP tab of one class, or of all (-1).</summary>
    public void ShowPvp(int classId)
    {
        manager?.GetTopRank(MmrType.Pvp, classId, SetTableData);
        SetTab(MmrType.Pvp);
    }

    /// <summary>The school tab of one school, or of all (-1).</summary>
    public void ShowSchools(int schoolId)
    {
        manager?.GetTopRank(MmrType.Hackathon, schoolId, SetTableData);
        SetTab(MmrType.Hackathon);
    }

    public static int RowCount(LumoraUITable? table) => table == null ? 0 : table.Transform.ChildCount;

    public LumoraUITable? TableOf(MmrType type) => type switch
    {
        MmrType.Pvp => pvp, MmrType.Org => org, MmrType.Hackathon => hackathon, MmrType.History => history, _ => null,
    };

    public void SetTab(MmrType type)
    {
        shown = type;
        foreach (var t in new[] { pvp, org, hackathon, history }) t?.container?.SetActive(false);
        TableOf(type)?.container?.SetActive(true);
    }

    /// <summary>
    /// The tier of a number of points: the first tier whose highest points reach them. Points above every tier are
    /// in the highest one, so the best players are not shown the lowest emblem.
    /// </summary>
    public static (int Index, string Name) GetEmblem(IReadOnlyList<MmrDetails>? tiers, int points)
    {
        if (tiers == null || tiers.Count == 0) return (0, "");
        for (int i = 0; i < tiers.Count; i++) if (tiers[i].IsRankInbound(points)) return (i, tiers[i].description ?? "");
        int top = 0;
        for (int i = 1; i < tiers.Count; i++) if (tiers[i].maxRank > tiers[top].maxRank) top = i;
        return (top, tiers[top].description ?? "");
    }

    private static (int Index, string Name) Tier(int points) => GetEmblem(Database.Instance?.mmrDetails, points);

    /// <summary>Credit points as shown: nothing below 1.</summary>
    public static float ShownCredits(float credits) => credits < 1 ? 0 : credits;

    public void SetMyMmr(string name, int points, float credits)
    {
        var (index, tier) = Tier(points);
        if (myPoints != null) myPoints.Value = Dec(points);
        var tiers = Database.Instance?.mmrDetails;
        if (myEmblem != null) { myEmblem.Sprite = tiers != null && index < tiers.Count ? tiers[index].sprite : null; myEmblem.PreserveAspect = true; }
        if (myCPoints != null) myCPoints.Value = ShownCredits(credits).ToString(CultureInfo.InvariantCulture);
        if (myRank != null) myRank.Value = tier;
        if (myName != null) myName.Value = RichText.Escape(name);
    }

    public void SetMyMmrPoints(MatchMakingRank record) => SetMyMmr(myName?.Value ?? "", record.points, record.credit_points);

    /// <summary>A page for a table: rows reused by position, the later ones hidden, the no-data panel when empty.</summary>
    public void SetTableData(MmrType type, Paginated<MatchMakingRank> page)
    {
        if (type is not (MmrType.Pvp or MmrType.Hackathon or MmrType.History)) return;
        var table = TableOf(type);
        if (table == null) return;
        int n = page.data.Count;
        for (int i = n; i < table.Transform.ChildCount; i++) table.Transform.GetChild(i).SceneObject.SetActive(false);
        var db = Database.Instance;
        for (int i = 0; i < n; i++)
        {
            var e = page.data[i];
            var cells = type switch
            {
                MmrType.Pvp => Cells(Dec(i + 1), RichText.Escape(e.entity_name ?? ""), Dec(e.points), db?.heroes.Item((short)e.hero_id)?.name ?? ""),
                MmrType.Hackathon => Cells(Dec(i + 1), RichText.Escape(e.entity_name ?? ""), Dec(e.points), db?.schools.Item((short)e.school_id)?.name ?? ""),
                _ => SetHistoryTableData(e),
            };
            table.AddRow(cells, i);
        }
        table.naContainer?.SetActive(n == 0);
    }

    private List<LumoraUIColAttributes> Cells(params string[] texts)
    {
        var list = new List<LumoraUIColAttributes>();
        foreach (var t in texts) list.Add(new LumoraUIColAttributes { text = t, color = textColor, textFont = textFont });
        return list;
    }

    /// <summary>The change of points as the history shows it after the new points.</summary>
    public static string Change(int old, int now)
    {
        if (now < old) return "<color=red> (-" + Dec(old - now) + ")</color>";
        // A first fight from no points shows what it gained, not "+0".
        if (old == 0 && now == 0) return "<color=grey>(+0)</color>";
        if (old < now) return "<color=green> (+" + Dec(now - old) + ") </color>";
        return "<color=grey> (+0)</color>";
    }

    public static bool Won(int old, int now) => now >= old;

    public List<LumoraUIColAttributes> SetHistoryTableData(MatchMakingRank record)
    {
        int old = record.old_points, now = record.points;
        bool won = Won(old, now);
        string? enemy = record.enemy_entity_name;
        var tiers = Database.Instance?.mmrDetails;
        var (tier, tierName) = Tier(now);
        var emblem = tiers != null && tier < tiers.Count ? tiers[tier].sprite : null;
        return new List<LumoraUIColAttributes>
        {
            new() { text = won ? Victory : Defeat, color = won ? winColor : loseColor, textFont = textFont },
            new() { text = string.IsNullOrEmpty(enemy) ? NotAvailable : RichText.Escape(enemy), color = string.IsNullOrEmpty(enemy) ? greyColor : textColor, textFont = textFont },
            // Without an emblem picture the tier is named instead.
            emblem != null ? new() { isImg = true, bg = emblem } : new() { text = tierName, color = textColor, textFont = textFont },
            new() { text = Dec(old), color = textColor, textFont = textFont },
            new() { text = Dec(now) + Change(old, now), color = textColor, textFont = textFont },
        };
    }

    /// <summary>A result just received: a row at the top, only when the history was already fetched.</summary>
    public void AddResult(MatchMakingRank entry)
    {
        if (history == null || RowCount(history) == 0) return;
        var cells = SetHistoryTableData(entry);
        foreach (var c in cells) if (!c.isImg) c.sizeX = 200;
        history.AppendRowFirst(cells);
        history.naContainer?.SetActive(false);
    }

    public void ShowNoHistory()
    {
        if (RowCount(history) == 0) history?.naContainer?.SetActive(true);
    }

    public void ClearHistoryTable()
    {
        if (history == null) return;
        for (int i = history.Transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(history.Transform.GetChild(i).SceneObject);
    }
}

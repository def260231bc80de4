/*
 * Fills a tally from the totals and losses of both sides, then updates it one fall at a time.
 * SetDuelist rebuilds the icons and shows the object; Eliminated acts only while that object is
 * active, and Reset destroys the icons and hides it. The count texts double as the stored number
 * of survivors, which Eliminated reads back to find the icon to grey.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>A party duel's tally: how many of each side still fight, one icon per fighter, the fallen greyed.</summary>
public sealed class Duelist : Component
{
    public Text? membersCount, enemiesCount;
    public Transform? list;
    public ITemplate? icon;
    /// <summary>The roles the icons take: the own side, the other side, the fallen.</summary>
    public Color memberColor = new(0f, 0f, 1f, 1f), enemyColor = new(1f, 0f, 0f, 1f), deadColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Full size of the own side, fallen included, and so the index in icons where the other side
    /// begins.
    /// </summary>
    public int origMembers;
    public readonly List<Image> icons = new();

    private static string Count(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetDuelist(int members, int enemies, int deadMembers, int deadEnemies)
    {
        ClearIcons();
        origMembers = members;
        SceneObject.SetActive(true);
        if (enemiesCount != null) enemiesCount.Value = Count(enemies - deadEnemies);
        if (membersCount != null) membersCount.Value = Count(members - deadMembers);
        if (icon == null || list == null) return;
        for (int i = 0; i < members + enemies; i++)
        {
            var o = icon.Instantiate(list);
            o.SetActive(true);
            var image = o.GetComponent<Image>();
            if (image == null) continue;
            bool member = i < members;
            // The fallen take the end of their side's run: with 3 members, 2 enemies and 1 dead
            // member, icon 2 is grey.
            bool dead = member ? i >= members - deadMembers : i >= members + enemies - deadEnemies;
            image.Color = dead ? deadColor : member ? memberColor : enemyColor;
            icons.Add(image);
        }
    }

    /// <summary>One fighter fell: its side's count drops and one of its icons greys.</summary>
    public void Eliminated(bool isEnemy)
    {
        if (!SceneObject.ActiveSelf || membersCount == null || enemiesCount == null) return;
        var count = isEnemy ? enemiesCount : membersCount;
        if (!int.TryParse(count.Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) return;
        n = Math.Max(0, n - 1);
        count.Value = Count(n);
        // The lowered count is the index of the side's last living icon: with 3 members, enemies
        // going from 2 to 1 grey icon 4.
        int at = isEnemy ? origMembers + n : n;
        if (at >= 0 && at < icons.Count) icons[at].Color = deadColor;
    }

    public void Reset()
    {
        ClearIcons();
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    private void ClearIcons()
    {
        foreach (var i in icons) if (i.IsAlive) SceneObject.Destroy(i.SceneObject);
        icons.Clear();
    }
}

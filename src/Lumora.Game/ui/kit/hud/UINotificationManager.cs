using System.Globalization;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Preferences;
using Lumora.Engine.UI;
using Lumora.Game;

namespace UI;

/// <summary>
/// Unread pins on the menu buttons. For the counted panels the last count is kept per character
/// (decimal text in the preference store), so a pin shows only when the count grew.
/// </summary>
public class UINotificationManager : Component
{
    public ITemplate? notification;
    public List<UINotification> notificationPanels = new();
    /// <summary>The local character's id; none before the player is in the world.</summary>
    public Func<int?>? characterId;
    /// <summary>The store the counts live in; the scene's preferences when not set.</summary>
    public IPreferenceStore? store;

    private IPreferenceStore Store => store ?? Scene.Preferences();

    public static LumoraPrefKey? CountKey(UINotificationPanel panel) => panel switch
    {
        UINotificationPanel.Quest => LumoraPrefKey.NotificationQuest,
        UINotificationPanel.Backpack => LumoraPrefKey.NotificationBackpack,
        UINotificationPanel.Announcement => LumoraPrefKey.NotificationAnnouncement,
        UINotificationPanel.Mail => LumoraPrefKey.NotificationMail,
        UINotificationPanel.Pm => LumoraPrefKey.NotificationPm,
        _ => null,
    };

    protected override void OnDisable() => Store.Save();

    public void ToggleNotifcation(UINotificationPanel panel, int count)
    {
        bool show = count > 0;
        var key = CountKey(panel);
        int? id = characterId?.Invoke();
        if (key is { } k && id is { } cid)
        {
            string name = LumoraPref.Name(k, cid);
            string? stored = Store.GetString(name);
            if (count != 0 && stored != null && int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out int last))
                show = count > last;
            Store.SetString(name, count.ToString(CultureInfo.InvariantCulture));
        }
        var record = Find(panel);
        if (record == null) return;
        SetPin(record, show);
        bool parentShow = show || SiblingShown(record);
        var parent = Find(record.parentPanel);
        if (parent != null && !ReferenceEquals(parent, record)) SetPin(parent, parentShow);
    }

    private bool SiblingShown(UINotification record)
    {
        foreach (var n in notificationPanels)
        {
            if (ReferenceEquals(n, record) || n.parentPanel != record.parentPanel || n.panelType == record.parentPanel) continue;
            if (n.pin is { IsAlive: true } && n.pin.ActiveSelf) return true;
        }
        return false;
    }

    public void SetPin(UINotification record, bool doOpen)
    {
        if (record.pin == null && doOpen && notification != null && record.container != null)
        {
            record.pin = notification.Instantiate(record.container);
            if (record.pin.Transform is RectTransform rt)
            {
                var at = rt.AnchoredPosition; // the template's offset from the centre is kept
                rt.AnchorMin = new Vector2(0.5f, 0.5f);
                rt.AnchorMax = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = at;
            }
        }
        if (record.pin is { IsAlive: true }) record.pin.SetActive(doOpen);
    }

    public bool IsPinned(UINotificationPanel panel) => Find(panel)?.pin is { IsAlive: true, ActiveSelf: true };

    private UINotification? Find(UINotificationPanel panel)
    {
        foreach (var n in notificationPanels) if (n.panelType == panel) return n;
        return null;
    }
}

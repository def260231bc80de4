using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>The power-up label and the kill-streak announcer of the local player.</summary>
public class PowerUpManager : Component
{
    /// <summary>Seconds the announcer stays after the last kill.</summary>
    public const float ShowFor = 3f;

    public Text? countDown;
    public Text? killerText;
    public AudioSource? source;
    /// <summary>The longest gap between two kills of one streak.</summary>
    public float killerThreshold = 5f;
    /// <summary>Where the announcers come from: the database's preset data.</summary>
    public Func<List<Announcer>?> announcers = () => Database.Instance?.PresetData?.announcers;
    private float _lastKill;
    private int _counter;

    public int Counter => _counter;

    private float Now => (float)Scene.Clock.UnscaledTime;

    /// <summary>The local player's power-up value: the record's id plus one, 0 for none.</summary>
    public void PowerUp(int powerupId)
    {
        if (countDown == null) return;
        short value = unchecked((short)powerupId);
        // A value without a record shows nothing rather than failing.
        var record = value == 0 ? null : Database.Instance?.powerUps.Item((short)(value - 1));
        if (record == null)
        {
            Show(countDown, false);
            return;
        }
        countDown.Value = record.name ?? "";
        countDown.Color = record.Color;
        Show(countDown, true);
    }

    /// <summary>A kill by the local player: a second kill within the threshold starts the announcer.</summary>
    public void Killer()
    {
        float now = Now;
        if (now <= _lastKill + killerThreshold)
        {
            _counter++;
            ShowKiller();
        }
        else _counter = 0;
        _lastKill = now;
    }

    public void ShowKiller()
    {
        var list = announcers();
        if (list == null || list.Count == 0) return;
        if (_counter >= list.Count) _counter = list.Count - 1;
        var a = list[_counter];
        if (killerText == null) return;
        if (a == null)
        {
            Show(killerText, false);
            return;
        }
        killerText.Value = a.name ?? "";
        killerText.Color = a.color;
        if (source != null && a.clip != null)
        {
            source.Clip = a.clip;
            source.Play();
        }
        Show(killerText, true);
    }

    protected override void Update()
    {
        if (killerText != null && killerText.SceneObject.ActiveSelf && Now >= _lastKill + ShowFor) Show(killerText, false);
    }

    protected override void OnDisable()
    {
        if (countDown != null) Show(countDown, false);
        if (killerText != null) Show(killerText, false);
    }

    private static void Show(Text text, bool on)
    {
        if (text.SceneObject.ActiveSelf != on) text.SceneObject.SetActive(on);
    }
}

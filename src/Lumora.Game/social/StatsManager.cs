using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The profile's stats readout: the local player's primary stats with the points put into each, the
/// derived figures, school, class, gender and merit, and the stat points still free. It redraws a figure
/// only when it changed, so an open panel costs no text work while nothing moves.
/// </summary>
public sealed class StatsManager : Component
{
    public static readonly string[] defaulStatNames = ["STR", "AGI", "INT"];

    public Text? stats;
    public Text[] statNames = [];
    public Text? strength, agility, intelligence, vit;
    public Text? physicalDamage, magicalDamage, armor, magicArmor;
    public Text? speed, attackSpeed, maxHealth, maxMana;
    public Text? hitRate, critRate, avoid, range;
    public Text? fire, elec, wind, ice, poison;
    public Text? school, Class, gender, meritPts;
    /// <summary>The HUD's unread pins; the Profile pin carries the free points.</summary>
    public UINotificationManager? pins;
    /// <summary>The four allocation steppers: strength, agility, intelligence, vitality.</summary>
    public readonly List<InputNumberField> inputFields = new();
    public Button? updateButton;
    public bool isUpdateEnable;
    public const string Ask = "Do you want to add these stats?";
    private bool _stepping;

    private MoveController? _character;
    private Model.Character? _listening;
    private readonly Action<int> _onLevel;
    // Last figure written to each text, by slot; NaN forces the first write.
    private readonly double[] _shown = new double[Slots];
    private Lumora.Game.School? _shownSchool;
    private Lumora.Game.Hero? _shownClass;
    private const int Slots = 26;

    public StatsManager()
    {
        _onLevel = _ => Refresh();
        Forget();
    }

    /// <summary>The local player; writing it follows its level and redraws the panel.</summary>
    public MoveController? character
    {
        get => _character;
        set
        {
            _character = value;
            Listen(value?.Character);
            Forget();
            Refresh();
        }
    }

    /// <summary>Level × 3 less what was already put into the four stats (the class's own base does not count).</summary>
    public static int FreePoints(Model.CharacterDescription c) => c.level * 3 - (c.strength + c.agility + c.intelligence + c.vit);

    /// <summary>
    /// What one stepper may hold: the free points less what the other steppers hold, never below 0 (free points
    /// can fall below what was spent when the server says so), and 255 at most, the most one byte of 9 carries.
    /// </summary>
    public static int Left(int free, int others)
    {
        int left = free - others;
        if (left > 254) left = 255;
        return Math.Max(0, left);
    }

    /// <summary>"35(12)" for a total of 35 with 12 put in; the total alone when none were.</summary>
    public static string Primary(int total, int allocated) =>
        allocated > 0
            ? total.ToString(CultureInfo.InvariantCulture) + "(" + allocated.ToString(CultureInfo.InvariantCulture) + ")"
            : total.ToString(CultureInfo.InvariantCulture);

    /// <summary>At most two decimals, no leading zero, and 0 as an empty text.</summary>
    public static string Decimals(double value) => value.ToString("#.##", CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        // The player may have changed since the panel last showed (another character entered).
        if (InGameController.Instance?.moveController is { IsAlive: true } current) _character = current;
        Listen(_character?.Character);
        Forget();
        // Texts written while the page was hidden are laid out again as it shows.
        foreach (var t in new[] { stats, strength, agility, intelligence, vit, physicalDamage, magicalDamage, armor, magicArmor, speed, attackSpeed,
                     maxHealth, maxMana, hitRate, critRate, avoid, range, fire, elec, wind, ice, poison, school, Class, gender, meritPts })
            if (t != null) t.Value = "";
        var hero = _character?.Character?.hero;
        for (int i = 0; i < statNames.Length; i++)
        {
            var name = hero != null && i < hero.statsName.Count && !string.IsNullOrEmpty(hero.statsName[i]) ? hero.statsName[i]
                : i < defaulStatNames.Length ? defaulStatNames[i] : "";
            if (statNames[i] != null) statNames[i].Value = name;
        }
        for (int i = 0; i < inputFields.Count; i++)
        {
            var field = inputFields[i];
            field.action = _ => Allocate();
        }
        if (updateButton != null)
        {
            updateButton.OnClick.RemoveAllListeners();
            updateButton.OnClick.AddListener(Confirm);
        }
        Refresh();
        Allocate();
    }

    /// <summary>A stepper changed: every stepper may go up to what the others leave of the free points.</summary>
    public void Allocate()
    {
        var c = _character?.Character;
        if (c == null || _stepping) return;
        _stepping = true;
        try
        {
            int free = FreePoints(c), sum = 0;
            foreach (var f in inputFields) sum += f.value;
            isUpdateEnable = sum > 0;
            foreach (var f in inputFields) f.max = Left(free, sum - f.value);
            if (updateButton != null) updateButton.Interactable = isUpdateEnable && free > 0;
        }
        finally { _stepping = false; }
    }

    private void Confirm()
        => StaticItems.Instance?.confirmationPanel?.Show(Ask, "Okay", Send, "Cancel", null, ConfirmationType.None);

    /// <summary>The points chosen go to the server, which answers with the stats as it keeps them; the steppers start again.</summary>
    public void Send()
    {
        var message = new StatsMessage();
        for (int i = 0; i < inputFields.Count && i < 4; i++)
        {
            byte v = (byte)Math.Clamp(inputFields[i].value, 0, 255);
            if (v == 0) continue;
            if (i == 0) message.Str = v; else if (i == 1) message.Agi = v; else if (i == 2) message.Int = v; else message.Vit = v;
        }
        foreach (var f in inputFields) f.Reset();
        if (message.Str + message.Agi + message.Int + message.Vit == 0) return;
        Multiplayer.Client.Instance?.Send(Multiplayer.MessageTypes.stats, message, true);
    }

    protected override void OnDisable() => Listen(null);

    protected override void Update() => Refresh();

    private void Listen(Model.Character? c)
    {
        if (ReferenceEquals(c, _listening)) return;
        _listening?.gameEvent.UnregisterListener(Model.Character.KeyLevel, _onLevel);
        _listening = c;
        c?.gameEvent.RegisterListener(Model.Character.KeyLevel, _onLevel);
    }

    private void Forget()
    {
        Array.Fill(_shown, double.NaN);
        _shownSchool = null;
        _shownClass = null;
    }

    public void Refresh()
    {
        var c = _character?.Character;
        if (c == null) return;
        Primary(0, strength, c.GetStrength(), c.strength);
        Primary(1, agility, c.GetAgility(), c.agility);
        Primary(2, intelligence, c.GetIntelligence(), c.intelligence);
        Primary(3, vit, c.GetVit(), c.vit);
        Whole(4, physicalDamage, c.attack);
        Whole(5, magicalDamage, c.energy);
        Whole(6, armor, c.defense);
        Decimal(7, magicArmor, c.magicArmor * 0.5);
        Decimal(8, speed, c.movementSpeed * 200.0);
        Decimal(9, attackSpeed, c.attackSpeed * 100.0);
        Decimal(10, avoid, c.evasion);
        Decimal(11, hitRate, c.acurracy);
        Decimal(12, critRate, c.critRate);
        Decimal(13, range, c.Range);
        Whole(14, maxHealth, c.health);
        Whole(15, maxMana, c.mana);
        Whole(16, fire, c.fire);
        Whole(17, elec, c.electric);
        Whole(18, wind, 0);
        Whole(19, ice, c.ice);
        Whole(20, poison, c.poison);
        Whole(21, meritPts, c.lifePoints);
        if (!Same(22, c.gender_id == 0 ? 0 : 1) && gender != null) gender.Value = c.gender_id != 0 ? "Female" : "Male";
        var s = c.school;
        if (!ReferenceEquals(s, _shownSchool)) { _shownSchool = s; if (school != null) school.Value = s?.name ?? ""; }
        var h = c.hero;
        if (!ReferenceEquals(h, _shownClass)) { _shownClass = h; if (Class != null) Class.Value = h?.name ?? ""; }
        int free = FreePoints(c);
        bool any = free > 0;
        for (int i = 0; i < inputFields.Count; i++)
            if (inputFields[i].SceneObject.ActiveSelf != any) inputFields[i].SceneObject.SetActive(any);
        if (updateButton != null && updateButton.SceneObject.ActiveSelf != any) updateButton.SceneObject.SetActive(any);
        if (!Same(23, free))
        {
            Allocate();
            if (stats != null) stats.Value = free.ToString(CultureInfo.InvariantCulture);
            pins?.ToggleNotifcation(UINotificationPanel.Profile, Math.Max(0, free));
        }
    }

    private bool Same(int slot, double value)
    {
        if (_shown[slot] == value) return true;
        _shown[slot] = value;
        return false;
    }

    private void Primary(int slot, Text? text, int total, int allocated)
    {
        if (!Same(slot, total * 65536.0 + allocated) && text != null) text.Value = Primary(total, allocated);
    }

    private void Whole(int slot, Text? text, int value)
    {
        if (!Same(slot, value) && text != null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    private void Decimal(int slot, Text? text, double value)
    {
        if (!Same(slot, value) && text != null) text.Value = Decimals(value);
    }
}

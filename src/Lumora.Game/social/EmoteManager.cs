using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Multiplayer;
using Lumora.Game.Scenes;
using UI;

namespace InGame;

/// <summary>
/// The local player's emotes: the emote page lists the owned ones and puts them on the wheel's slots, whose map
/// is kept per character on the device; the wheel plays a slot's emote at once and tells the server, which
/// shows it to the players around.
/// </summary>
public sealed class EmoteManager : Component
{
    public const string NotOwned = "Cannot find emote, try to re-equip emotes.";
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Wheel slot to emote id, in the order the slots were filled.</summary>
    public readonly Dictionary<int, short> emotes = new();
    public short selectedSlotIndex, selectedDanceId;
    public SliderWheel? sliderWheel;
    public Button? equipButton;
    public Text? label;
    /// <summary>Page 0 lists actions, stickers and sprays; page 1 the dances.</summary>
    public Transform? actionList, danceList;
    public ITemplate? button;
    /// <summary>One button per wheel slot, in slot order.</summary>
    public readonly List<Button> slotButtons = new();
    public SceneObject? noEmotesAvailable, noDancesAvailable;
    /// <summary>The player's portrait, a little closer than elsewhere, where a tapped emote plays.</summary>
    public SelfPortrait? selfPortrait;
    public const float PortraitSize = 1.2f;

    private MoveController? _character;
    private readonly List<SceneObject> _pageButtons = new();
    private bool _wired;

    public MoveController? character
    {
        get => _character;
        set
        {
            _character = value;
            if (selfPortrait != null) selfPortrait.character = value;
            Load();
        }
    }

    public int Slots => sliderWheel?.images.Length ?? 0;

    /// <summary>The stored map of the character, or one made of its emotes in order, stored at once.</summary>
    public void Load()
    {
        emotes.Clear();
        var me = _character?.Character;
        if (me == null) return;
        var stored = ReadMap(me.id);
        if (stored == null)
        {
            for (int i = 0; i < me.emotes.Count; i++) if (me.emotes[i] != null) emotes[i] = me.emotes[i].emote_id;
            Save();
        }
        else foreach (var (slot, id) in stored) emotes[slot] = id;
        RefreshSlot();
    }

    /// <summary>The stored map; a corrupt entry or slot reads as none.</summary>
    private static Dictionary<int, short>? ReadMap(int characterId)
    {
        Dictionary<string, short>? raw;
        try { raw = LumoraPref.GetKey<Dictionary<string, short>>(LumoraPrefKey.Dances, characterId); }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException or FormatException or OverflowException)
        {
            Debug.LogError("The emote wheel's stored slots could not be read: " + e.Message);
            return null;
        }
        if (raw == null) return null;
        var map = new Dictionary<int, short>();
        foreach (var (key, id) in raw)
            if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int slot)) map[slot] = id;
        return map;
    }

    public void Save()
    {
        var me = _character?.Character;
        if (me == null) return;
        var raw = new Dictionary<string, short>();
        foreach (var (slot, id) in emotes) raw[slot.ToString(CultureInfo.InvariantCulture)] = id;
        LumoraPref.SetString(LumoraPrefKey.Dances, me.id, Newtonsoft.Json.JsonConvert.SerializeObject(raw));
        LumoraPref.Save();
    }

    public void RefreshSlot()
    {
        var wheel = sliderWheel;
        if (wheel == null) return;
        for (int i = 0; i < wheel.images.Length; i++) if (wheel.Icon(i) is { } icon) icon.Color = new Color(0f, 0f, 0f, 0f);
        var db = Database.Instance;
        foreach (var (slot, id) in emotes)
        {
            if (slot >= wheel.images.Length) break;
            if (slot < 0 || wheel.Icon(slot) is not { } icon) continue;
            icon.Color = Grey;
            if (db?.emotes.Item(id) is { } emote) { icon.Sprite = emote.sprite; icon.Color = Color.White; }
        }
        for (int i = 0; i < slotButtons.Count; i++)
            if (slotButtons[i].TargetGraphic is Image face)
                face.Color = emotes.TryGetValue(i, out _) ? Theme.Chosen : Theme.TabFace;
    }

    /// <summary>Plays the emote of wheel slot <paramref name="index"/>: at once here, and message 79 for the others.</summary>
    public bool Dance(int index)
    {
        var player = _character;
        var me = player?.Character;
        if (player == null || me == null) return false;
        if (player.attackAnimFinish != AttackState.None || player.animationState == AnimationStates.Generic || player.RiddenVehicleShown()) return false;
        if (!emotes.TryGetValue(index, out var id)) return false;
        var emote = Database.Instance?.emotes.Item(id);
        bool owned = false;
        foreach (var e in me.emotes) if (e != null && e.emote_id == id) { owned = true; break; }
        if (!owned || emote == null)
        {
            ChatManager.Instance?.PushChat(ChatType.System, NotOwned, SubChatType.Error);
            return false;
        }
        Client.Instance?.Send(MessageTypes.emote, new ShortMessage(id), true);
        player.GenericAnimation(emote.animation);
        return true;
    }

    // A tapped emote plays on the player, and so on the portrait, unless the player is busy.
    private void Preview(Emote emote)
    {
        var player = _character;
        if (player == null || !player.IsAlive) return;
        if (player.attackAnimFinish != AttackState.None || player.animationState == AnimationStates.Generic || player.RiddenVehicleShown()) return;
        player.GenericAnimation(emote.animation);
    }

    /// <summary>Puts the emote chosen on the page into the chosen slot.</summary>
    public void EquipDance()
    {
        if (selectedDanceId == 0) return;
        emotes[selectedSlotIndex] = selectedDanceId;
        RefreshSlot();
    }

    protected override void OnEnable()
    {
        if (!_wired)
        {
            _wired = true;
            equipButton?.OnClick.AddListener(EquipDance);
            for (int i = 0; i < slotButtons.Count; i++)
            {
                short slot = (short)i;
                slotButtons[i].OnClick.AddListener(() => { selectedSlotIndex = slot; if (label != null) label.Value = "Slot " + (slot + 1).ToString(CultureInfo.InvariantCulture); });
            }
        }
        // The feature off sends the panel back to its first tab.
        if (StaticItems.Instance is { } hub && !hub.CheckFeature("Emote", true)) InGameController.Instance?.characterManager?.skillHeader?.ChangeTab(0);
        if (equipButton != null) equipButton.Interactable = false;
        selectedSlotIndex = 0;
        selectedDanceId = 0;
        Fill();
        RefreshSlot();
    }

    protected override void OnDisable() => Save();

    /// <summary>The page's lists: a button per owned emote, on the dance page or the other.</summary>
    private void Fill()
    {
        foreach (var b in _pageButtons) if (b.IsAlive) SceneObject.Destroy(b);
        _pageButtons.Clear();
        var me = _character?.Character;
        bool anyAction = false, anyDance = false;
        if (me != null && button != null)
            foreach (var owned in me.emotes)
            {
                var emote = owned == null ? null : Database.Instance?.emotes.Item(owned.emote_id);
                if (emote == null) continue;
                bool dance = emote.emote_type == EmoteType.Dance;
                anyDance |= dance;
                anyAction |= emote.emote_type == EmoteType.Action;
                var parent = dance ? danceList : actionList;
                if (parent == null) continue;
                var o = button.Instantiate(parent);
                _pageButtons.Add(o);
                if (o.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } caption) caption.Value = RichText.Escape(emote.name ?? "");
                var id = emote.id;
                var name = emote.name ?? "";
                o.GetComponent<Button>()?.OnClick.AddListener(() =>
                {
                    if (equipButton != null) equipButton.Interactable = true;
                    if (label != null) label.Value = RichText.Escape(name);
                    selectedDanceId = id;
                    Preview(emote);
                });
            }
        noEmotesAvailable?.SetActive(!anyAction);
        noDancesAvailable?.SetActive(!anyDance);
    }

    // "Okay" on the news takes the page away: the panel closes when it shows this page.
    private void ClosePage()
    {
        if (SceneObject.ActiveInHierarchy) InGameController.Instance?.characterManager?.Close();
    }

    /// <summary>Message 134: the server granted an emote; it shows on the page the next time it opens.</summary>
    public void ObtainSuccess(short emoteId)
    {
        var me = InGameController.Instance?.moveController?.Character;
        var emote = Database.Instance?.emotes.Item(emoteId);
        if (me == null || emote == null) return;
        bool known = false;
        foreach (var e in me.emotes)
            if (e != null && e.emote_id == emoteId) { known = true; break; }
        if (!known) me.emotes.Add(new Model.CharacterEmote { character_id = me.id, emote_id = emoteId });
        InGameController.Instance?.equipmentManager?.window?.GetComponentInChildren<StyleManager>(true)?.ShowDances();
        StaticItems.Instance?.confirmationPanel?.ShowSingle("Obtaining emote " + ConfirmationPanel.ServerText(emote.name) + " is successful.", "Okay", ClosePage, ConfirmationType.None);
    }
}

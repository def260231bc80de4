using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The appearance panel of a style card: a face or hair card lists the styles, previews the one chosen on the
/// player and asks the server for it (133); an emote or dance card obtains one it lacks (134). A preview only
/// shows on the body: the character's record changes when the server's answer comes, and every way of
/// leaving the panel (close, the window hidden from outside, another card) shows the record's own look again.
/// </summary>
public class StyleManager : Component
{
    public const string AskStyle = "Are you sure you want to change your appearance?";
    public const string AskEmote = "Are you sure you want to obtain this emote?";

    /// <summary>The card type open (Face, Hair, Emote or Dance), or none.</summary>
    public CardType? cardType;
    /// <summary>The id chosen; face and hair ids above 255 cannot be asked for (the request carries a byte) and are not offered.</summary>
    public short selectedStyleId = -1;
    /// <summary>The face or hair shown on the body in place of the record's, or none.</summary>
    public short? previewing;
    public Transform? choices;
    public ITemplate? choiceTemplate;
    public Text? label;
    public Text? caption;
    public Button? confirmButton;
    /// <summary>The rows made for the open card, with their ids.</summary>
    public readonly List<(short Id, Button Button)> buttons = new();

    private MoveController? _character;

    public MoveController? character
    {
        get => _character ?? InGameController.Instance?.moveController;
        set => _character = value;
    }

    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void Start()
    {
        if (StatsListener.Instance is { } stats) stats.styleChanged = ChangeSucces;
    }

    // However the panel goes, the body shows the record again.
    protected override void OnDisable() => Restore();

    /// <summary>Opens the panel for the owned style card with this instance id; an id the player does not own opens nothing.</summary>
    public void Open(int chId)
    {
        if (StaticItems.Instance is { } hub && !hub.CheckFeature("Emote", true)) return;
        var item = ItemRecords.Find(character?.Character, chId);
        var record = ItemRecords.Of(item);
        if (record?.equipmentType != EquipmentType.Card || record.card.cardType is not (CardType.Face or CardType.Hair or CardType.Emote or CardType.Dance)) return;
        Restore();
        cardType = record.card.cardType;
        selectedStyleId = -1;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        if (confirmButton != null) confirmButton.Interactable = false;
        if (label != null) label.Value = "";
        Fill();
    }

    /// <summary>The choices of the open card: (id, name, owned or current).</summary>
    public List<(short Id, string Name, bool Taken)> Choices()
    {
        var list = new List<(short, string, bool)>();
        var db = Database.Instance;
        var ch = character?.Character;
        if (db == null || ch == null) return list;
        switch (cardType)
        {
            case CardType.Face:
                foreach (var s in db.faceStyles.All)
                    if (s is { isDeleted: false } && s.id is >= 0 and <= byte.MaxValue) list.Add((s.id, s.name ?? "", s.id == ch.faceId));
                break;
            case CardType.Hair:
                foreach (var s in db.hairStyles.All)
                    if (s is { isDeleted: false } && s.id is >= 0 and <= byte.MaxValue) list.Add((s.id, s.name ?? "", s.id == ch.hairStyleId));
                break;
            case CardType.Emote or CardType.Dance:
                var wanted = cardType == CardType.Dance ? EmoteType.Dance : EmoteType.Action;
                foreach (var e in db.emotes.All)
                    if (e is { isDeleted: false } && e.emote_type == wanted) list.Add((e.id, e.name ?? "", ch.emotes.Exists(o => o != null && o.emote_id == e.id)));
                break;
        }
        return list;
    }

    private void Fill()
    {
        if (caption != null) caption.Value = cardType switch { CardType.Face => "FACE", CardType.Hair => "HAIR", CardType.Dance => "DANCE", _ => "EMOTE" };
        buttons.Clear();
        if (choices == null || choiceTemplate == null) return;
        for (int i = choices.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(choices.GetChild(i).SceneObject);
        foreach (var (id, name, taken) in Choices())
        {
            var o = choiceTemplate.Instantiate(choices);
            var b = o.GetComponent<Button>() ?? o.GetComponentInChildren<Button>(true);
            if (b == null) continue;
            EquipmentDetails.SetButtonText(b, taken ? name + " (yours)" : name);
            b.Interactable = !taken;
            short chosen = id;
            string shown = name;
            b.OnClick.AddListener(() =>
            {
                if (label != null) label.Value = shown;
                selectStyle(chosen);
            });
            buttons.Add((id, b));
        }
    }

    /// <summary>An emote obtained: an open emote or dance card lists its choices again, the new one as owned.</summary>
    public void ShowDances()
    {
        if (IsOpen && cardType is CardType.Emote or CardType.Dance) Fill();
    }

    /// <summary>A choice: kept, the confirm button usable, and shown on the player.</summary>
    public void selectStyle(short styleId)
    {
        selectedStyleId = styleId;
        if (confirmButton != null) confirmButton.Interactable = true;
        PreviewStyles(styleId);
    }

    /// <summary>Shows the choice on the player: a face or hair on the body only; an emote played once (off the ride first).</summary>
    public void PreviewStyles(short styleId)
    {
        var p = character;
        var ch = p?.Character;
        if (p == null || ch == null) return;
        switch (cardType)
        {
            case CardType.Face:
                previewing = styleId;
                CharacterLooks.Show(p, styleId, ch.hairStyleId);
                break;
            case CardType.Hair:
                previewing = styleId;
                CharacterLooks.Show(p, ch.faceId, styleId);
                break;
            case CardType.Emote or CardType.Dance:
                if (ch.localVehicleEquipment?.equipment is { isEquiped: true }) InGameController.Instance?.equipmentManager?.vehicleManager?.Toggle();
                if (Database.Instance?.emotes.Item(styleId) is { } emote) p.GenericAnimation(emote.animation);
                break;
        }
    }

    /// <summary>The body shows the record's face and hair again.</summary>
    public void Restore()
    {
        if (previewing == null) return;
        previewing = null;
        if (character is { } p) CharacterLooks.Refresh(p);
    }

    /// <summary>The confirm button: asks, then sends 133 (face or hair) or 134 (emote or dance).</summary>
    public void confirmSelectedStyle()
    {
        if (cardType == null || selectedStyleId < 0) return;
        bool emote = cardType is CardType.Emote or CardType.Dance;
        short id = selectedStyleId;
        var type = cardType.Value;
        StaticItems.Instance?.confirmationPanel?.Show(emote ? AskEmote : AskStyle, "Yes", () =>
        {
            if (confirmButton != null) confirmButton.Interactable = false;
            Send(type, id);
        }, "No", null, ConfirmationType.None);
    }

    /// <summary>The request for a choice; a face or hair id that a byte cannot carry is not sent.</summary>
    public static void Send(CardType type, short id)
    {
        if (type is CardType.Emote or CardType.Dance) Client.Instance?.Send(MessageTypes.emoteobtain, new ShortMessage(id), true);
        else if (id is >= 0 and <= byte.MaxValue) Client.Instance?.Send(MessageTypes.style, new ByteShortMessage((byte)id, (short)type), true);
    }

    /// <summary>The server changed the face or hair (133): the record holds it now; the panel says so and closes on "Okay".</summary>
    public void ChangeSucces(short styleId)
    {
        previewing = null;
        var db = Database.Instance;
        string? name = cardType == CardType.Face ? db?.faceStyles.Item(styleId)?.name : db?.hairStyles.Item(styleId)?.name;
        StaticItems.Instance?.confirmationPanel?.ShowSingle("Your appearance changed" + (name != null ? " to " + name : "") + ".", "Okay", Close, ConfirmationType.None);
    }

    /// <summary>The close button, and any way out.</summary>
    public void Close()
    {
        Restore();
        cardType = null;
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }
}

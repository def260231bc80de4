/*
 * Runs the character-selection screen, from fetching the account's characters to starting play
 * with one of them. Enabling the screen with a signed-in profile calls Open, whose answer rebuilds
 * the home scene and passes each character to Add, which builds a preview and hands it to the
 * selection manager. The lists characters and ingameChars run in parallel, so an index in one must
 * mean the same character in the other. Rotate picks the faced slot and sets a target rotation
 * that Update eases the camera towards. Play and Delete instead act on the manager's own
 * selection, read through Selected.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using Service;
using ModelCharacter = Model.Character;

namespace UI;

/// <summary>The faced slot's labels, when the screen has them.</summary>
public class CharacterPanel : Component
{
    public Text? _username;
    public Text? _level;
    public Image? _class;
    public Image? _school;
}

/// <summary>The portrait picture the played character's card is copied into.</summary>
public class DisplayImage : Component
{
    public RawImage? image;
    /// <summary>
    /// Holds only a texture that Snapshot made, so Apply knows which one it must destroy; a texture
    /// handed straight to Apply is never recorded here.
    /// </summary>
    private Texture? _still;

    public void Apply(Texture? texture)
    {
        if (image != null) image.Texture = texture;
        // The still picture made for the last portrait is this one's alone: free its GPU copy.
        if (_still != null && !ReferenceEquals(_still, texture)) _still.Destroy();
        _still = null;
    }

    /// <summary>Shows a still copy of the card's live view, so the portrait keeps the moment of playing.</summary>
    public void Snapshot(RenderTexture? card)
    {
        // Without a card the portrait is emptied, which also frees the previous still.
        if (card == null) { Apply(null); return; }
        var still = Scene.TextureReadback().Read(card);
        Apply(still);
        // Recorded only after Apply, because Apply frees the old still and then sets this field to
        // null; set earlier, the new still would lose its owner.
        _still = still;
    }

    protected override void OnDestroy() => Apply(null);
}

/// <summary>
/// The character-selection screen: the account's characters as cards with live previews, a detail
/// panel, and play, delete and create.
/// </summary>
public class Main : Component
{
    /// <summary>
    /// Tied to the quarter turn in Rotate: 4 slots of 90 degrees make one full circle, so changing
    /// this number alone would break the ring.
    /// </summary>
    public const int Slots = 4;
    public const float PreviewSpacing = 2000f;

    /// <summary>
    /// Looked up in the current game context, where Awake registers the screen; null when there is
    /// no context.
    /// </summary>
    public static Main? instance => Lumora.Game.GameContext.Current?.Find<Main>();

    private Server? _server;
    /// <summary>The chosen server; from now on the game world's REST calls go to it.</summary>
    public Server? server
    {
        get => _server;
        set { _server = value; RestBases.SelectedServer = value; }
    }
    public Channel? channel;
    public List<ModelCharacter> characters = new();
    public List<InGame.Character> ingameChars = new();
    public SceneObject? home;
    /// <summary>
    /// Index of the faced slot. It may point past the last character, which means an empty slot.
    /// </summary>
    public int currentchar;
    public Quaternion newRot = Quaternion.Identity;
    public float speed = 1f;
    public CharacterPanel? characterPanel;
    public CharacterCreationPanel? characterCreationPanel;
    public Text? characterCardsCount;
    public SceneObject? spinner;
    public CharacterSelectionManager? characterSelectionManager;
    public DisplayImage? displayImage;
    /// <summary>The selection controls, hidden while creation is open (the creation panel's sibling).</summary>
    public SceneObject? selectionControls;
    /// <summary>The backdrop behind creation.</summary>
    public Image? creationBackdrop;
    /// <summary>Where the home scene goes; the scene root when unset.</summary>
    public Transform? world;

    /// <summary>Raised when the list has arrived and the previews are built.</summary>
    public event Action? Opened;

    /// <summary>
    /// The profile's character_count acts as the allowance: 4 allowed and 3 listed leaves 1. A
    /// missing profile or a list longer than the allowance gives 0.
    /// </summary>
    public int FreeSlots => Math.Max(0, (Profile.instance?.character_count ?? 0) - characters.Count);

    protected override void Awake() => Lumora.Game.GameContext.Of(Scene).Set(this);

    public void Initialize(Channel channel)
    {
        this.channel = channel;
        SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (Profile.instance != null) Open();
    }

    /// <summary>
    /// The previews hang under home, so destroying it takes them along; the camera turn is reset so
    /// that it does not carry over to whatever is shown next.
    /// </summary>
    protected override void OnDisable()
    {
        if (home != null) Destroy(home);
        home = null;
        var cam = Camera.Main;
        if (cam != null) cam.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Also serves as its own retry: the error dialog receives this method and runs the whole load
    /// again.
    /// </summary>
    private void Open()
    {
        CleanUp();
        Loading.instance?.Load();
        var profile = Profile.instance!;
        profile.GetCharacters((error, list) =>
        {
            // The answer can arrive after the player has left the screen; building then would
            // leave a home scene behind that OnDisable has already had its chance to remove.
            if (!IsActiveAndEnabled) return;
            if (error != null || list == null)
            {
                ServerList.Dialog()?.ShowError(error ?? new APIError(0, "No answer"), Open);
                return;
            }
            characters = list;
            if (home != null) Destroy(home);
            home = MakeHome();
            var cam = Camera.Main;
            if (cam != null)
            {
                cam.Transform.Position = Vector3.Zero;
                cam.Transform.Rotation = Quaternion.Identity;
                // The local write comes last and decides: under a parent the camera ends at the
                // parent's origin, not the world's.
                cam.Transform.LocalPosition = Vector3.Zero;
            }
            Loading.instance?.Unload();
            ingameChars = new List<InGame.Character>();
            // Must come before the loop, since each Add gives the manager one more selection.
            characterSelectionManager?.Clear();
            // Loops over a copy because Add may append to characters, which is this same list, and
            // changing a list during foreach throws.
            foreach (var c in list.ToArray()) Add(c);
            WriteFreeSlots();
            ToggleCharacterNotFound();
            Rotate(0);
            Opened?.Invoke();
        });
    }

    private SceneObject MakeHome()
    {
        var template = Database.Instance?.dhome;
        var o = template?.Instantiate(world) ?? new SceneObject(Scene, "Home", world);
        o.Transform.Position = Vector3.Zero;
        o.Transform.Rotation = Quaternion.Identity;
        return o;
    }

    /// <summary>Removes every fighter left from an earlier visit to the world.</summary>
    public void CleanUp()
    {
        foreach (var c in Scene.FindObjectsOfType<InGame.Character>(true))
            if (c.IsAlive && c is not SelectionCharacter) Destroy(c.SceneObject);
    }

    public void Add(ModelCharacter character, int x = 0, bool isCreated = false)
    {
        if (home == null) home = MakeHome();
        var holder = CharacterPreview.Holder(home.Transform, "Preview " + character.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var preview = CharacterPreview.Build(character, holder.Transform);
        var model = preview.Transform;
        model.LocalRotation = CharacterPreview.HalfTurn;
        model.LocalScale = Vector3.One;
        model.LocalPosition = new Vector3(0f, -1f, 2f);
        // The count is read before the preview is added below, so the first sits at x = 0 and the
        // third at 4000. Reposition uses the same formula.
        holder.Transform.LocalPosition = new Vector3(ingameChars.Count * PreviewSpacing, 0f, 0f);
        // Characters from the server's answer are already listed; a character not yet listed is
        // appended, and the panel and free-slot count are brought up to date.
        if (!characters.Contains(character))
        {
            characters.Add(character);
            Rotate(0);
            WriteFreeSlots();
        }
        CharacterPreview.SetLayer(model, CharacterPreview.PlayerLayer);
        ingameChars.Add(preview);
        characterSelectionManager?.selectionDetails?.SceneObject.SetActive(true);
        characterSelectionManager?.SetSelection(preview);
    }

    private void WriteFreeSlots()
    {
        if (characterCardsCount != null) characterCardsCount.Value = FreeSlots.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ToggleCharacterNotFound()
    {
        var manager = characterSelectionManager;
        manager?.ToggleAddButton();
        if (characters.Count == 0)
        {
            manager?.selectionDetails?.SceneObject.SetActive(false);
            manager?.CreateInvoke();
        }
    }

    public void CreateCharacter()
    {
        if (FreeSlots <= 0) return;
        // One past the last character is the first empty slot: with 2 characters it is index 2,
        // the place the next added one will take. With 4, Rotate wraps it to 0.
        currentchar = characters.Count;
        Rotate(0);
        characterCreationPanel?.SceneObject.SetActive(true);
        if (creationBackdrop != null) creationBackdrop.Enabled = true;
        selectionControls?.SetActive(false);
    }

    public void CancelCreate()
    {
        characterCreationPanel?.SceneObject.SetActive(false);
        selectionControls?.SetActive(true);
    }

    /// <summary>
    /// A step of 0 moves nothing but recomputes the target and refreshes the panel, which is how
    /// callers use it after the list changes. Leaving the range restarts at the other end: 3 + 1
    /// gives 0 and 0 - 1 gives 3.
    /// </summary>
    public void Rotate(int step)
    {
        currentchar += step;
        if (currentchar > Slots - 1) currentchar = 0;
        if (currentchar < 0) currentchar = Slots - 1;
        // Slot 1 gives 90 degrees and slot 3 gives 270. This is only the target; Update does the
        // turning.
        newRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentchar * MathF.PI / 2f);
        if (characterPanel == null) return;
        if (currentchar >= characters.Count)
        {
            characterPanel.SceneObject.SetActive(false);
            return;
        }
        var c = characters[currentchar];
        if (characterPanel._username != null) characterPanel._username.Value = c.name ?? "";
        if (characterPanel._level != null) characterPanel._level.Value = c.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (characterPanel._class != null) characterPanel._class.Sprite = c.hero?.icon;
    }

    /// <summary>
    /// Closes the gap after a removal: when index 1 of three goes, the last preview moves from 4000
    /// to 2000.
    /// </summary>
    public void Reposition()
    {
        for (int i = 0; i < ingameChars.Count; i++)
        {
            var holder = ingameChars[i].Transform.Parent;
            if (holder != null) holder.LocalPosition = new Vector3(i * PreviewSpacing, 0f, 0f);
        }
    }

    public void SetLayerPlayer(Transform transform) => CharacterPreview.SetLayer(transform, CharacterPreview.PlayerLayer);

    /// <summary>
    /// Follows the manager's currentSelected, not currentchar. The index is clamped, so a stale one
    /// yields the nearest card; null means no selection or a card that is not a SelectionCharacter.
    /// </summary>
    public ModelCharacter? Selected
    {
        get
        {
            var m = characterSelectionManager;
            if (m == null || m.selection.Count == 0) return null;
            return (m.selection[Math.Clamp(m.currentSelected, 0, m.selection.Count - 1)].character as SelectionCharacter)?.character;
        }
    }

    public void Delete()
    {
        var manager = characterSelectionManager;
        if (manager == null || manager.selection.Count == 0) return;
        int index = manager.currentSelected;
        // Captured before the dialogs open, so the name check and the server request concern this
        // character even if the selection changes meanwhile.
        var character = Selected;
        if (character == null) return;
        ServerList.Dialog()?.Show("Do you want to <color=red>DELETE</color> this Character?", "Okay", () =>
        {
            InputPanel.instance?.Show("Type your character's name to proceed.", InputType.Standard, answer =>
            {
                // The whole name, exactly: a name the prompt cannot type cannot be confirmed (creation refuses such names).
                if (!string.Equals(answer, character.name ?? "", StringComparison.Ordinal))
                {
                    // The typed text goes into a dialog that reads rich-text tags, so it is
                    // escaped to appear literally.
                    ServerList.Dialog()?.ShowError(RichText.Escape(answer) + " is not your character's name ", "Okay", null);
                    return;
                }
                spinner?.SetActive(true);
                character.Remove((error, _) =>
                {
                    spinner?.SetActive(false);
                    if (error != null)
                    {
                        // Retrying starts from the first question, so the name has to be typed
                        // again.
                        ServerList.Dialog()?.ShowError(error, Delete);
                        return;
                    }
                    ServerList.Dialog()?.ShowSingle("Successfully deleted.", "Okay", null, ConfirmationType.None);
                    // Looked up before the character leaves the list, because the same index finds
                    // its preview. If the list no longer holds it, the index from the start of the
                    // deletion is used.
                    int at = characters.IndexOf(character);
                    if (at < 0) at = index;
                    if (at >= 0 && at < ingameChars.Count)
                    {
                        var preview = ingameChars[at];
                        var holder = preview.Transform.Parent;
                        // Normally the preview's own holder goes with it; if the parent is home
                        // itself, only the preview is destroyed, since removing home would take
                        // every other preview too.
                        Destroy(holder != null && holder != home?.Transform ? holder.SceneObject : preview.SceneObject);
                        ingameChars.RemoveAt(at);
                    }
                    characters.Remove(character);
                    manager.DeleteSelection();
                    Reposition();
                    WriteFreeSlots();
                    Rotate(0);
                    if (characters.Count == 0) manager.selectionDetails?.SceneObject.SetActive(false);
                });
            }, InputField.ContentType.Standard, false);
        }, "Cancel", null, ConfirmationType.None);
    }

    /// <summary>Plays the selected character on the chosen channel and keeps its card as the portrait.</summary>
    public void Play()
    {
        var character = Selected;
        var client = Client.Instance;
        if (character == null || channel == null || client == null) return;
        // A second press while the first connection is being made would open another.
        if (client.character == character && client.connectionStatus == ConnectionStatus.Initialized) return;
        client.Initialize(character, channel);
        // Cannot be null here: Selected returned a character, which needs a manager with at least
        // one selection. The same clamp below picks the card of that same character.
        var manager = characterSelectionManager!;
        var card = manager.selection[Math.Clamp(manager.currentSelected, 0, manager.selection.Count - 1)];
        // The HUD's portrait is built apart from this screen: found on the first play.
        displayImage ??= Scene.FindObjectOfType<DisplayImage>(includeInactive: true);
        displayImage?.Snapshot(card.selectionCamera?.rt);
    }

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        // Capped at 1 so a long frame lands on the target instead of overshooting. At speed 1 and
        // a 0.02 s frame, 2% of the remaining angle is covered, so the turn slows as it nears its
        // end.
        float t = Math.Clamp(speed * StaticItems.deltaTime, 0f, 1f);
        // Slerp takes the shorter arc, so going from slot 3 to slot 0 turns 90 degrees onward, not
        // 270 back.
        cam.Transform.LocalRotation = Quaternion.Slerp(cam.Transform.LocalRotation, newRot, t);
    }
}

/*
 * Runs a character choice screen: a list of cards, a details panel and a shared camera for the
 * chosen character. SetSelection builds a card, resets the pager and asks for card 0; clicks and
 * selections made by code both end in Pick, which fills the details, opens the shared camera and
 * moves the marker. Selections made by code wait for the end of the frame, then SelectNow also
 * turns the pager to the card's page. Each card draws through its own CharacterSelectionCamera,
 * and the details panel turns four stats into stars through StatRatePanel.
 */
using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using ModelCharacter = Model.Character;

namespace UI;

/// <summary>One character card: its preview and the camera view on it.</summary>
public class CharacterSelectionController : Component
{
    public InGame.Character? character;
    public CharacterSelectionCamera? selectionCamera;
    public Button? button;
    /// <summary>Shown on the selected card.</summary>
    public SceneObject? marker;
    public Text? nameLabel;

    public void Init(InGame.Character preview)
    {
        character = preview;
        if (nameLabel != null) nameLabel.Value = (preview as SelectionCharacter)?.character?.name ?? "";
        selectionCamera?.Open(preview);
    }

    public void Select(CharacterSelfCamera? selfCamera) => selfCamera?.Open(character as SelectionCharacter, false, false);
}

/// <summary>The selectable list of character cards with its details panel, pager and add button.</summary>
public class CharacterSelectionManager : Component
{
    /// <summary>Builds one card under the layout.</summary>
    public Func<Transform, CharacterSelectionController>? characterSelection;
    public CharacterSelectionDetailsPanel? selectionDetails;
    public CharacterSelfCamera? selfCamera;
    public LumoraUIPagination? pagination;
    public Transform? layout;
    public Button? addButton;
    public List<CharacterSelectionController> selection = new();
    public int currentSelected;

    protected override void OnEnable()
    {
        // The list is rebuilt from the layout, because OnDisable empties it while the cards
        // themselves stay as children.
        currentSelected = 0;
        selection.Clear();
        if (layout != null)
            foreach (var child in layout.Children)
            {
                var card = child.SceneObject.GetComponent<CharacterSelectionController>();
                if (card != null && child.SceneObject.IsAlive) selection.Add(card);
            }
        SelfCameraInit();
    }

    protected override void OnDisable() => selection.Clear();

    /// <summary>Removes every card, for a fresh visit of the screen.</summary>
    public void Clear()
    {
        foreach (var card in selection)
        {
            // Out of the layout at once: the pager counts the layout's children before the destroy is carried out.
            pagination?.items.Remove(card.SceneObject);
            card.SceneObject.Transform.SetParent(null);
            Destroy(card.SceneObject);
        }
        selection.Clear();
        currentSelected = 0;
    }

    public void SetSelection(InGame.Character preview)
    {
        if (characterSelection == null || layout == null) return;
        var card = characterSelection(layout);
        card.SceneObject.SetActive(true);
        card.Init(preview);
        selection.Add(card);
        // The listener holds the card, not its index, so it still picks the right one after others
        // have been deleted.
        card.button?.OnClick.AddListener(() => Pick(card));
        currentSelected = 0;
        pagination?.SetInit();
        ToggleAddButton();
        SetSelect(0);
    }

    private void Pick(CharacterSelectionController card)
    {
        // The details change only when the card has model data; the marker moves in either case.
        if (card.character is SelectionCharacter sc && sc.character != null) selectionDetails?.SetDetails(sc.character);
        card.Select(selfCamera);
        currentSelected = selection.IndexOf(card);
        for (int i = 0; i < selection.Count; i++) selection[i].marker?.SetActive(i == currentSelected);
    }

    public void SetSelect(int index) => StartRoutine(SelectAtEndOfFrame(() => index));

    /// <summary>
    /// The count is read at the end of the frame, so cards added later in the same frame are
    /// included. With no cards the index is -1, which SelectNow ignores.
    /// </summary>
    public void OnSelectRecentAdded() => StartRoutine(SelectAtEndOfFrame(() => selection.Count - 1));

    private IEnumerator SelectAtEndOfFrame(Func<int> index)
    {
        yield return WaitEndOfFrame.Instance;
        SelectNow(index());
    }

    /// <summary>Runs card <paramref name="index"/>'s click and moves the pager to its page.</summary>
    public void SelectNow(int index)
    {
        if (index < 0 || index >= selection.Count) return;
        Pick(selection[index]);
        // The pager finds the page by whole division: with 4 cards a page, index 5 gives 5 / 4 +
        // 1, page 2.
        pagination?.ChangePageByIndex(currentSelected);
    }

    public void DeleteSelection()
    {
        if (selection.Count == 0) return;
        // currentSelected can be set from outside, so it is brought into the list's range before
        // use.
        int at = Math.Clamp(currentSelected, 0, selection.Count - 1);
        var card = selection[at];
        // The card leaves the list, the pager and the layout before Destroy, so the counts taken
        // below do not include it.
        selection.RemoveAt(at);
        pagination?.items.Remove(card.SceneObject);
        card.SceneObject.Transform.SetParent(null);
        Destroy(card.SceneObject);
        currentSelected = 0;
        // The first remaining card becomes the chosen one, matching the pager's return to page 1.
        // With none left the shared camera is hidden and the add button's action runs as if
        // clicked.
        if (selection.Count == 0)
        {
            selfCamera?.SceneObject.SetActive(false);
            CreateInvoke();
        }
        else Pick(selection[0]);
        pagination?.SetInit();
        ToggleAddButton();
    }

    public void ToggleAddButton()
    {
        int slots = Profile.instance?.character_count ?? 0;
        // With 3 slots the button shows up to the second card and hides at the third. Without a
        // profile the slots count as 0, so it is hidden.
        addButton?.SceneObject.SetActive(slots > selection.Count);
    }

    public void CreateInvoke() => addButton?.OnClick.Invoke();

    public void SelfCameraInit()
    {
        if (selection.Count == 0)
        {
            selfCamera?.SceneObject.SetActive(false);
            return;
        }
        selfCamera?.SceneObject.SetActive(true);
        SetSelect(currentSelected);
    }
}

/// <summary>A card's own camera, drawing its preview into the card's render texture.</summary>
public class CharacterSelectionCamera : Component
{
    public const int Size = 256;
    public RenderTexture? rt;
    public RawImage? ri;
    public SceneObject? portraitCamera;
    public SelectionCharacter? player;
    public Camera? _cam;

    public void Open(InGame.Character character)
    {
        player = character as SelectionCharacter;
        // The texture is made once and reused when another character is opened; the camera holder
        // is replaced each time.
        if (rt == null)
        {
            rt = new RenderTexture(Size, Size, 16) { Name = "card" };
            if (ri != null) ri.Texture = rt;
        }
        if (portraitCamera != null) Destroy(portraitCamera);
        portraitCamera = CharacterPreview.Holder(character.Transform, "PortraitCamera");
        // Turned like the large preview's holder, so the camera stands before the face and looks at it.
        portraitCamera.Transform.LocalRotation = CharacterPreview.HalfTurn;
        // Switched off during the setup, so the camera becomes active only with its layer mask and
        // target texture in place.
        portraitCamera.SetActive(false);
        var camObject = new SceneObject(Scene, "Camera", portraitCamera.Transform);
        camObject.Transform.LocalPosition = new Vector3(0f, 1.3f, -1f);
        camObject.Transform.LocalRotation = Quaternion.Identity;
        _cam = camObject.AddComponent<Camera>();
        _cam.ClearFlags = CameraClearFlags.SolidColor;
        _cam.BackgroundColor = Color.Clear;
        _cam.NearClipPlane = 0.01f;
        _cam.Orthographic = false;
        _cam.FieldOfView = 25f;
        _cam.CullingMask = 1 << CharacterPreview.PlayerLayer;
        _cam.TargetTexture = rt;
        if (ri != null)
        {
            var r = ri.RectTransform;
            // Anchors are fractions of the parent and the offsets are zero, so the picture spans 2
            // to 98 percent of the width and 14 to 85 percent of the height at any card size.
            r.AnchorMin = new Vector2(0.02f, 0.14f);
            r.AnchorMax = new Vector2(0.98f, 0.85f);
            r.OffsetMin = Vector2.Zero;
            r.OffsetMax = Vector2.Zero;
            r.Pivot = new Vector2(0.5f, 0.5f);
        }
        portraitCamera.SetActive(true);
    }

    protected override void Update()
    {
        if (_cam == null || !_cam.IsAlive || player == null || !player.IsAlive) return;
        // Moves part of the way each frame: at 60 frames a second the factor is about 0.67, and
        // from 0.025 seconds a frame upwards it is 1, so the camera jumps to the target.
        float f = Math.Clamp(Scene.Clock.DeltaTime * 40f, 0f, 1f);
        // The target is the head's offset from the character's root, one unit back along z, so the
        // view follows the head as it moves.
        var target = (player.HeadPosition - player.Transform.Position) + new Vector3(0f, 0f, -1f);
        _cam.Transform.LocalPosition = Vector3.Lerp(_cam.Transform.LocalPosition, target, f);
    }

    protected override void OnDestroy() => rt?.Release();
}

/// <summary>The selected character's school, class, name, level, looks and stat stars.</summary>
public class CharacterSelectionDetailsPanel : Component
{
    public Image? _school;
    public Image? _class;
    public Text? _username;
    public Text? _level;
    public Text? _hair;
    public Text? _face;
    /// <summary>The pictures of the character's own hair and face styles.</summary>
    public Image? hairPicture;
    public Image? facePicture;
    public StatRatePanel? StrRate;
    public StatRatePanel? VitRate;
    public StatRatePanel? AgiRate;
    public StatRatePanel? IntRate;
    public SceneObject? buttons;
    public SceneObject? star;
    public short defaultRate;
    public List<short> rates = new();

    protected override void OnEnable() => buttons?.SetActive(true);

    protected override void OnDisable() => buttons?.SetActive(false);

    public void SetDetails(ModelCharacter character)
    {
        if (_school != null) _school.Color = Lumora.Game.Scenes.Theme.School(SchoolPosition(character.school_id));
        if (_class != null) { _class.Sprite = character.hero?.icon; _class.Color = Lumora.Game.Scenes.Theme.Lit; }
        if (_username != null) _username.Value = character.name ?? "";
        if (_level != null) _level.Value = character.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var db = Database.Instance;
        var hair = db?.hairStyles.Item(character.hairStyleId);
        var face = db?.faceStyles.Item(character.faceId);
        // A style missing from the database shows by number, such as "Style 7"; + binds tighter
        // than ??, so the whole text is the fallback.
        if (_hair != null) _hair.Value = hair?.name ?? "Style " + character.hairStyleId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_face != null) _face.Value = face?.name ?? "Style " + character.faceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowPicture(hairPicture, hair?.GetByGender(character.gender).Thumbnail);
        ShowPicture(facePicture, face?.GetByGender(character.gender).Thumbnail);
        short str = character.GetStrength(), agi = character.GetAgility(), vit = character.GetVit(), intel = character.GetIntelligence();
        rates = new List<short> { str, agi, vit, intel };
        // The highest of the four stats, at least 0, is the full scale for the stars, so a
        // character is rated against its own best stat.
        defaultRate = (short)Math.Max((short)0, Math.Max(Math.Max(str, agi), Math.Max(vit, intel)));
        StrRate?.SetRate(defaultRate, str);
        IntRate?.SetRate(defaultRate, intel);
        VitRate?.SetRate(defaultRate, vit);
        AgiRate?.SetRate(defaultRate, agi);
    }

    // The school's place in the list, which picks its colour as on the creation screen.
    private static int SchoolPosition(int schoolId)
    {
        var all = Database.Instance?.schools.All;
        if (all == null) return 0;
        int position = 0;
        foreach (var s in all)
        {
            // Deleted schools are not counted: with the second of three deleted, the third has
            // position 1. An unknown or deleted school gives 0, the same as the first.
            if (s.isDeleted) continue;
            if (s.id == schoolId) return position;
            position++;
        }
        return 0;
    }

    private static void ShowPicture(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        // A missing style or sprite turns the image off, and a later character with a picture
        // turns it on again.
        image.Enabled = sprite != null;
    }

    public static void DestroyChildren(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).SceneObject);
    }
}

/// <summary>One stat as one to five stars.</summary>
public class StatRatePanel : Component
{
    public Func<Transform, SceneObject>? star;
    public Transform? parentRate;

    public int Shown => parentRate == null ? 0 : parentRate.Children.Count(c => c.SceneObject.IsAlive);

    public static int Stars(short defaultRate, short rate)
    {
        // Values outside 1 to defaultRate give one star. Past this line defaultRate is at least 1,
        // so the division below has no zero divisor.
        if (rate < 1 || rate > defaultRate) return 1;
        int p = (int)(100f * rate / defaultRate);
        if (p <= 20) return 1;
        // Each star covers 20 percent: 45 of 80 is cut to 56, 56 / 10 rounds up to 6, and 6 / 2
        // gives 3 stars. A full 100 gives 5.
        return (int)MathF.Ceiling(MathF.Ceiling(p / 10f) / 2f);
    }

    public void SetRate(short defaultRate, short rate)
    {
        // Old stars go first, so repeated calls do not add up.
        Clear();
        if (parentRate == null || star == null) return;
        int n = Stars(defaultRate, rate);
        for (int i = 0; i < n; i++) star(parentRate).SetActive(true);
    }

    private void Clear()
    {
        if (parentRate == null) return;
        for (int i = parentRate.ChildCount - 1; i >= 0; i--)
        {
            var c = parentRate.GetChild(i).SceneObject;
            // Detached at once because the destroy is carried out later; otherwise old stars would
            // still be children beside the new ones. Counting down keeps the remaining indexes
            // valid as children leave.
            c.Transform.SetParent(null);
            Destroy(c);
        }
    }

    /// <summary>
    /// Hiding the panel drops its stars, so SetRate has to be called again once it is shown.
    /// </summary>
    protected override void OnDisable() => Clear();
}

/*
 * Lets the player put together a new character, shows it live and saves it. A choice is stored in
 * one of the panel's id fields by a Change method, which then calls Build. Build drops the
 * previous preview, makes a fresh character record from the ids and hands the new model to the
 * self camera, which draws it into a texture. Create checks the name, saves the record of the last
 * Build and passes the created character to the selection screen. OnEnable resets the choices when
 * the screen opens, while Start makes the buttons and sets canBuild, before which Build does
 * nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Model;
using ModelCharacter = Model.Character;

namespace UI;

/// <summary>One school button.</summary>
public class SchoolSelection : Component
{
    public static readonly Color Yellow = Theme.Chosen;
    public static readonly Color Grey = Theme.Faded;
    public Button? button;
    public List<SceneObject> schoolColors = new();
    public Image? background;
    public Image? image;
    public Text? schoolName;
    public Text? baybayin;
    private School? _school;

    /// <summary>
    /// The widget fields must be assigned before this is set: the setter writes to them at once and
    /// skips those that are null. A null school leaves empty texts and a hidden emblem.
    /// </summary>
    public School? school
    {
        get => _school;
        set
        {
            _school = value;
            if (schoolName != null) schoolName.Value = value?.name ?? "";
            if (baybayin != null)
            {
                baybayin.Value = value?.baybayin ?? "";
                // Its glyphs are made before the screen first shows them.
                if (baybayin.GetComponent<LumoraText>() is { } prepared) prepared.text = baybayin.Value;
            }
            if (image != null)
            {
                image.Sprite = value?.emblem;
                image.Enabled = image.Sprite != null;
            }
        }
    }

    /// <summary>A colour per school position, for a school without a colour of its own.</summary>
    public static IReadOnlyList<Color> Palette => Theme.Schools;
    /// <summary>
    /// Index of the school in the panel's list; it must be right before Set runs, which may pick
    /// the background by it.
    /// </summary>
    public int position;

    public void Set()
    {
        // A school whose Scolor is null or empty falls back to the palette: the button at position
        // 2 gets Theme.School(2).
        if (background != null) background.Color = _school is { Scolor.Length: > 0 } s ? s.Color : Theme.School(position);
        if (image != null) image.Color = Theme.Lit;
        if (schoolName != null) schoolName.Color = Yellow;
        if (baybayin != null) baybayin.Color = Yellow;
    }

    // The name stays readable on an unchosen school: faded text on a dark face, not grey on grey.
    public void Unset()
    {
        if (schoolName != null) schoolName.Color = Theme.MutedText;
        if (baybayin != null) baybayin.Color = Theme.MutedText;
        if (image != null) image.Color = Grey;
        if (background != null) background.Color = Theme.Unchosen;
    }
}

/// <summary>One class button.</summary>
public class HeroSelection : Component
{
    public Button? button;
    public Image? image;
    public Image? bg;
    public Text? name;
}

/// <summary>One face or hair style button.</summary>
public class StyleSelection : Component
{
    public Button? button;
    public Image? image;
    public Text? label;
    /// <summary>
    /// Id of the style record behind the button, not its place in the list.
    /// </summary>
    public short styleId;
}

/// <summary>The step-by-step creation screen over the selection screen, with a live preview. Escape goes back to the selection.</summary>
public class CharacterCreationPanel : Component, ICancelHandler
{
    public static readonly Color DarkGrey = Theme.Unchosen;
    public const string NameEmpty = "Name Must Not Be Empty";
    public const string NameLettersAndDigits = "A name holds letters and digits only: no spaces, signs or emoji.";

    /// <summary>The longest name, in UTF-16 characters as the server counts them; the name field's limit, when the scene sets one, replaces it.</summary>
    public int nameLimit = 16;

    /// <summary>
    /// Index into schools, not a record id: Build looks the record up and stores its id. With
    /// records of ids 3 and 7 in the list, a school_id of 1 saves 7.
    /// </summary>
    public int school_id;
    /// <summary>
    /// Index into heroes, resolved by Build in the same way as the school.
    /// </summary>
    public int hero_id;
    /// <summary>
    /// 0 picks the database's male record, any other value the female one; the number itself goes
    /// into the saved character.
    /// </summary>
    public int gender_id;
    /// <summary>
    /// Unlike school and hero, style_id and face_id hold record ids, so Build stores them without a
    /// lookup.
    /// </summary>
    public int style_id;
    public int face_id;
    public List<School> schools = new();
    public List<Hero> heroes = new();
    private List<HairStyle>? _hairStyles;
    private List<FaceStyle>? _faceStyles;
    public InputField? usernameField;
    /// <summary>The name field's outline: opaque marks a missing name.</summary>
    public Graphic? usernameOutline;
    public Transform? contentSchool, contentClass, contentHairs, contentFaces;
    public Func<Transform, SchoolSelection>? schoolSelection;
    public Func<Transform, HeroSelection>? heroSelection;
    public Func<Transform, StyleSelection>? styleSelection;
    public List<SchoolSelection> _schoolSelections = new();
    public List<HeroSelection> _heroSelections = new();
    public List<StyleSelection> _faceButtons = new();
    public List<StyleSelection> _hairButtons = new();
    public CharacterSelectionDetailsPanel? selectedDetails;
    public CharacterSelfCamera? selfCamera;
    public Main? main;
    public ModelCharacter? character;
    public SelectionCharacter? characterIngame;
    public SceneObject? loading;
    public SceneObject? notFound;
    public bool isStarted;
    public bool canBuild;
    public int _page;
    /// <summary>The steps of the screen; each page change rebuilds the preview for its page.</summary>
    public States.UIStateController? uiStateController;
    /// <summary>
    /// Parent of the current preview model. Destroying it removes the model too, so characterIngame
    /// is cleared wherever this is.
    /// </summary>
    private SceneObject? _holder;

    /// <summary>
    /// The first read fixes the list for the life of the panel, even an empty one, so the database
    /// has to be loaded before the styles are first asked for.
    /// </summary>
    public IReadOnlyList<HairStyle> HairStyles => _hairStyles ??= Free(Database.Instance?.hairStyles.All);
    public IReadOnlyList<FaceStyle> FaceStyles => _faceStyles ??= Free(Database.Instance?.faceStyles.All);

    // A new character starts with the first style on offer: no sample style has id 0, which would leave it bald.
    public int DefaultHair => HairStyles.Count > 0 ? HairStyles[0].id : 0;
    public int DefaultFace => FaceStyles.Count > 0 ? FaceStyles[0].id : 0;

    /// <summary>
    /// Keeps the styles marked free, in database order, so that the first of them can serve as the
    /// default. A missing database gives an empty list rather than null.
    /// </summary>
    private static List<T> Free<T>(IReadOnlyList<T>? all) where T : GenericObject
    {
        var list = new List<T>();
        if (all == null) return list;
        foreach (var s in all)
            if (s is HairStyle { isFree: true } or FaceStyle { isFree: true }) list.Add(s);
        return list;
    }

    /// <summary>
    /// The assigned main wins over the global instance; both may be missing, so callers go through
    /// a null check.
    /// </summary>
    private Main? Selection => main ?? Main.instance;

    public string NameTooLong => "A name of 1 to " + nameLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters is needed.";

    /// <summary>Why the name cannot be used, or null. Checked before anything is sent.</summary>
    public string? NameProblem(string name)
    {
        // Emptiness is tested first because LettersAndDigits accepts an empty string. Length
        // counts UTF-16 units: with a limit of 16, nine letters that take a surrogate pair each
        // count 18 and are too long.
        if (name.Length == 0) return NameEmpty;
        if (name.Length > nameLimit) return NameTooLong;
        if (!LettersAndDigits(name)) return NameLettersAndDigits;
        return null;
    }

    /// <summary>
    /// Letters and digits of any script, with the marks that belong to a letter (a Baybayin vowel sign): a name
    /// the delete prompt can always take back, and that no sign can dress up as another player's.
    /// </summary>
    public static bool LettersAndDigits(string name)
    {
        // Tells whether a combining mark may come next. It stays true across marks, so a letter
        // can carry several, but a digit clears it: "a" plus a mark passes, "a1" plus the same
        // mark is refused.
        bool afterLetter = false;
        foreach (var r in name.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(r))
            {
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter:
                    afterLetter = true;
                    break;
                case UnicodeCategory.DecimalDigitNumber:
                    afterLetter = false;
                    break;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark when afterLetter:
                    break;
                // Spaces, punctuation and emoji end here, as do a mark without a letter before it
                // and number signs that are not decimal digits, such as the Roman numeral Ⅳ. Half
                // a surrogate pair is read as the replacement character and is refused too.
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The field takes any length, so a longer name is refused with the rule's text instead of being cut
    /// as it is typed; the outline marks a broken rule and goes as soon as the name is fine again.
    /// </summary>
    private void WireNameField()
    {
        // Both OnEnable and Start call this, and the screen can be opened many times; the flag
        // keeps the listeners from being added twice, which would make one Enter call Create
        // twice.
        if (usernameField == null || _nameWired) return;
        _nameWired = true;
        // The limit must be read before the next line clears it, or nameLimit would keep its
        // default.
        if (usernameField.CharacterLimit > 0) nameLimit = usernameField.CharacterLimit;
        usernameField.CharacterLimit = 0;
        // Enter in the name field is the Create button.
        usernameField.OnSubmit.AddListener(_ => { if (SceneObject.ActiveInHierarchy) Create(); });
        // An empty name leaves the outline as it stands. Typing "a!" turns it on, deleting both
        // characters keeps it, and typing "a" takes it off.
        usernameField.OnValueChanged.AddListener(name =>
        {
            var problem = NameProblem(name);
            // An empty field is only an error once Create was pressed with it.
            SetNameOutline(problem != null && (problem != NameEmpty || _outlined));
        });
    }

    private bool _nameWired;
    private bool _outlined;

    private void SetNameOutline(bool shown)
    {
        // Recorded before the null check, so NameOutlined and the typing rule work without an
        // outline graphic. Below, the alpha alone changes and the colour is kept.
        _outlined = shown;
        if (usernameOutline == null) return;
        var k = usernameOutline.Color;
        usernameOutline.Color = new Color(k.R, k.G, k.B, shown ? 1f : 0f);
    }

    /// <summary>Whether the name field is outlined as wrong.</summary>
    public bool NameOutlined => _outlined;

    protected override void Start()
    {
        isStarted = true;
        WireNameField();
        var db = Database.Instance;
        // Deleted records are dropped before the buttons are made, so a button's index and its
        // record's index in the list are the same number.
        schools = db?.schools.All.Where(s => !s.isDeleted).ToList() ?? new List<School>();
        heroes = db?.heroes.All.Where(h => !h.isDeleted).ToList() ?? new List<Hero>();
        if (contentSchool != null && schoolSelection != null)
            for (int i = 0; i < schools.Count; i++)
            {
                // Each click handler needs its own copy: a for loop has one shared variable, and
                // by the time of a click it would equal schools.Count for all the buttons.
                int at = i;
                var b = schoolSelection(contentSchool);
                b.SceneObject.SetActive(true);
                b.button?.OnClick.AddListener(() => ChangeSchool(at));
                b.position = i;
                b.school = schools[i];
                // Switches on the one colour object that matches the school's position; a school
                // beyond the end of the list gets none.
                if (i < b.schoolColors.Count) b.schoolColors[i].SetActive(true);
                _schoolSelections.Add(b);
            }
        if (contentClass != null && heroSelection != null)
            for (int i = 0; i < heroes.Count; i++)
            {
                int at = i;
                var b = heroSelection(contentClass);
                _heroSelections.Add(b);
                b.SceneObject.SetActive(true);
                b.button?.OnClick.AddListener(() => ChangeClass(at));
                if (b.image != null) b.image.Sprite = heroes[i].icon;
                if (b.name != null) b.name.Value = heroes[i].name ?? "";
            }
        SetStyles();
        ChangeSchool(0);
        ChangeGender(0);
        ChangeClass(0);
        // Set after the first three choices, so those mark their buttons and store their ids
        // without building a preview from a half-chosen character.
        canBuild = true;
        ChangeStyle(DefaultHair);
        ChangeFace(DefaultFace);
        Build();
    }

    protected override void OnEnable()
    {
        school_id = hero_id = gender_id = 0;
        style_id = DefaultHair;
        face_id = DefaultFace;
        _page = 0;
        // Set on each opening, so a page change made by the controller reaches this panel.
        if (uiStateController != null) uiStateController.Build = PageChanged;
        // Before Start has run there are no buttons to mark, and Start makes these same choices
        // itself.
        if (isStarted)
        {
            ChangeSchool(0);
            ChangeGender(0);
            ChangeClass(0);
            ChangeStyle(DefaultHair);
            ChangeFace(DefaultFace);
        }
        WireNameField();
        if (usernameField != null) usernameField.Text = "";
        // The typing rule would keep an old outline on the emptied field, so it is taken off
        // explicitly.
        SetNameOutline(false);
        Build();
    }

    protected override void OnDisable()
    {
        // The preview exists only while the screen is open. Its references are dropped with it,
        // and then the selection screen is told to set its own camera up again.
        if (_holder != null) Destroy(_holder);
        _holder = null;
        characterIngame = null;
        Selection?.characterSelectionManager?.SelfCameraInit();
    }

    public void SetStyles()
    {
        // Appends a new set of buttons per call without removing earlier ones. The button lists
        // must stay in the order of FaceStyles and HairStyles, because ChangeGender pairs them by
        // index.
        if (styleSelection == null) return;
        var gender = Gender();
        if (contentFaces != null)
            foreach (var f in FaceStyles)
            {
                var b = styleSelection(contentFaces);
                b.SceneObject.SetActive(true);
                b.button?.OnClick.RemoveAllListeners();
                short id = f.id;
                b.styleId = id;
                b.button?.OnClick.AddListener(() => ChangeFace(id));
                if (b.image != null) b.image.Sprite = f.GetByGender(gender).Thumbnail;
                if (b.label != null) b.label.Value = "";
                _faceButtons.Add(b);
            }
        if (contentHairs != null)
            foreach (var h in HairStyles)
            {
                var b = styleSelection(contentHairs);
                b.SceneObject.SetActive(true);
                b.button?.OnClick.RemoveAllListeners();
                short id = h.id;
                b.styleId = id;
                b.button?.OnClick.AddListener(() => ChangeStyle(id));
                if (b.image != null) b.image.Sprite = h.GetByGender(gender).Thumbnail;
                if (b.label != null) b.label.Value = "";
                _hairButtons.Add(b);
            }
    }

    private Gender? Gender() => gender_id == 0 ? Database.Instance?.male : Database.Instance?.female;

    public void ChangeGender(int index)
    {
        gender_id = index;
        // Hair and face go back to the defaults with a change of gender, so a style picked earlier
        // does not carry over.
        style_id = DefaultHair;
        face_id = DefaultFace;
        Build();
        var gender = Gender();
        // The pictures depend on the gender, so the existing buttons get new ones. The double
        // bound covers a button list that is empty because no container or factory was set.
        for (int i = 0; i < _faceButtons.Count && i < FaceStyles.Count; i++)
            if (_faceButtons[i].image != null) _faceButtons[i].image!.Sprite = FaceStyles[i].GetByGender(gender).Thumbnail;
        for (int i = 0; i < _hairButtons.Count && i < HairStyles.Count; i++)
            if (_hairButtons[i].image != null) _hairButtons[i].image!.Sprite = HairStyles[i].GetByGender(gender).Thumbnail;
    }

    public void ChangeClass(int index)
    {
        hero_id = index;
        // With a single class there is nothing to tell apart, so its button keeps the colours it
        // came with.
        if (_heroSelections.Count > 1)
            for (int i = 0; i < _heroSelections.Count; i++)
            {
                var colour = i == index ? Theme.Lit : DarkGrey;
                if (_heroSelections[i].image != null) _heroSelections[i].image!.Color = colour;
                if (_heroSelections[i].bg != null) _heroSelections[i].bg!.Color = colour;
            }
        Build();
    }

    public void ChangeSchool(int index)
    {
        school_id = index;
        for (int i = 0; i < _schoolSelections.Count; i++)
            if (i == index) _schoolSelections[i].Set(); else _schoolSelections[i].Unset();
        Build();
    }

    public void ChangeStyle(int id) { style_id = id; Build(); }

    public void ChangeFace(int id) { face_id = id; Build(); }

    private void PageChanged()
    {
        // The page has to be stored before Build, which uses it to choose the camera's zoom.
        if (uiStateController != null) _page = uiStateController.currStateIndex;
        Build();
    }

    public void ChangePage(int page)
    {
        _page = page;
        // Moves the camera without rebuilding the model. Pages 0 to 2 show the whole figure, 3 and
        // up zoom in on the head.
        if (characterIngame != null) selfCamera?.Open(characterIngame, true, page > 2);
    }

    public void Build()
    {
        if (!canBuild) return;
        // An index outside the list gives null instead of throwing, and an empty database
        // therefore still yields a record, with id 0 for the school and the hero.
        var school = school_id >= 0 && school_id < schools.Count ? schools[school_id] : null;
        var hero = hero_id >= 0 && hero_id < heroes.Count ? heroes[hero_id] : null;
        // The new character starts where its school's default map puts it.
        var map = school?.defaultMap;
        // The start position is the school's default location plus its map's own position, so a
        // location of (5, 0, 2) on a map at (100, 0, 0) gives (105, 0, 2). Ids are cast to bytes
        // and must lie within 0 to 255.
        var c = new ModelCharacter
        {
            name = usernameField?.Text ?? "",
            position = new CharacterPosition((school?.defaultLocation ?? Vector3.Zero) + (map?.position ?? Vector3.Zero)),
            map_id = map?.id ?? 0,
            level = 1,
            profile_id = Profile.instance?.id ?? 0,
            hero_id = (byte)(hero?.id ?? 0),
            gender_id = (byte)gender_id,
            school_id = (byte)(school?.id ?? 0),
            faceId = (byte)face_id,
            hairStyleId = (byte)style_id,
        };
        c.exp = 0;
        // Stored before the checks on the scene below, so Create has a record even when no preview
        // can be shown.
        character = c;
        if (_holder != null) Destroy(_holder);
        _holder = null;
        characterIngame = null;
        if (hero != null && school != null) c.Build();
        var home = Selection?.home;
        if (home == null || !home.IsAlive) return;
        _holder = CharacterPreview.Holder(home.Transform, "Creation preview");
        var preview = CharacterPreview.Build(c, _holder.Transform);
        // Together with the holder's half turn this makes a full turn, so the model faces as home
        // does. The offset is turned only by the holder: (-10, -10, -10) ends up at (10, -10, 10)
        // in home's space.
        preview.Transform.LocalRotation = CharacterPreview.HalfTurn;
        preview.Transform.LocalScale = Vector3.One;
        preview.Transform.LocalPosition = new Vector3(-10f, -10f, -10f);
        _holder.Transform.LocalRotation = CharacterPreview.HalfTurn;
        characterIngame = preview;
        selfCamera?.Open(preview, true, _page > 2);
        selectedDetails?.SetDetails(c);
    }

    public void Create()
    {
        // Taken from the last Build; null means that none has run yet.
        var c = character;
        // Once: a second Enter while the first creation is on its way sends nothing.
        if (c == null || (loading != null && loading.ActiveSelf)) return;
        // Read from the field again, because typing does not call Build and the record may still
        // hold an older name.
        var name = usernameField?.Text ?? "";
        var problem = NameProblem(name);
        if (problem != null)
        {
            SetNameOutline(true);
            // Okay puts the typing back into the name, for the player to mend it.
            ServerList.Dialog()?.ShowError(problem, "Okay", () => usernameField?.ActivateInputField());
            return;
        }
        // Shown before Save, since it is what blocks a second Create and Escape; the callback
        // hides it last, even if the answer comes at once.
        loading?.SetActive(true);
        c.name = name;
        // A new character starts with full health and mana, taken from the record's own totals.
        c.current_health = c.health;
        c.current_mp = c.mana;
        c.Save((error, created) =>
        {
            // An answer with neither an error nor a character counts as a failure as well and gets
            // an error made up here.
            if (error != null || created == null)
            {
                var e = error ?? new Service.APIError(0, "No answer");
                // After a status of 500 the dialog's button leaves the creation screen; other
                // errors show the server's text and leave the screen open for another try.
                if (e.error?.statusCode == 500)
                    ServerList.Dialog()?.ShowSingle("Something went wrong", "Alright", () => Selection?.CancelCreate(), ConfirmationType.None);
                else
                    ServerList.Dialog()?.ShowSingle(ConfirmationPanel.ServerText(e.message), "Alright", null, ConfirmationType.None);
            }
            else
            {
                uiStateController?.OnDone();
                var selection = Selection;
                // The character must be added before OnSelectRecentAdded can choose it. Switching
                // this object off comes last, as OnDisable then removes the preview.
                selection?.Add(created, 0, true);
                selection?.CancelCreate();
                selection?.characterSelectionManager?.OnSelectRecentAdded();
                SceneObject.SetActive(false);
            }
            notFound?.SetActive(false);
            // Runs after success and failure alike; without it, Create and Escape would stay
            // blocked.
            loading?.SetActive(false);
        });
    }

    public static void SetLayersPlayer(Transform transform) => CharacterPreview.SetLayer(transform, CharacterPreview.PlayerLayer);

    /// <summary>Escape: back to the selection, unless the new character is being saved.</summary>
    public void OnCancel(BaseEventData e)
    {
        if (loading != null && loading.ActiveSelf) return;
        Selection?.CancelCreate();
    }
}

/// <summary>The large preview camera of the selected or the new character, drawn into <see cref="rt"/>.</summary>
public class CharacterSelfCamera : Component
{
    /// <summary>
    /// Camera position relative to its pivot at the character's root, used when not zoomed.
    /// </summary>
    public static readonly Vector3 Home = new(0f, 0.75f, -5f);
    public RenderTexture? rt;
    public RawImage? ri;
    public Vector2 _movement;
    public bool _isMoving;
    public SelectionCharacter? _character;
    public SceneObject? _camera;
    public Camera? _cam;
    public bool _isZoom;

    /// <summary>
    /// The orthographic size Update moves towards: the small one frames the head, the large one the
    /// whole figure.
    /// </summary>
    public float GetSize() => _isZoom ? 0.25f : 1.5f;

    /// <summary>The drag wheel's events: while dragged the preview turns by the drag's x.</summary>
    public void Drag(Vector2 movement) { _isMoving = true; _movement = movement; }
    public void Release() => _isMoving = false;

    public void Open(SelectionCharacter? character, bool isCreation, bool isZoom)
    {
        _character = character;
        _isZoom = isZoom;
        SceneObject.SetActive(true);
        // Without a living character there is nothing to film, so the preview object is hidden and
        // an existing camera is left as it was.
        if (character == null || !character.IsAlive)
        {
            SceneObject.SetActive(false);
            return;
        }
        // Created once and kept, so a rebuilt camera draws into the same texture the image already
        // shows.
        rt ??= new RenderTexture(512, 512, 16) { Name = "preview" };
        // The pivot hangs under the character and may have been destroyed together with it, in
        // which case a new one is made; otherwise it is moved over to the new character.
        if (_camera == null || !_camera.IsAlive)
        {
            _camera = CharacterPreview.Holder(character.Transform, "SelfCamera");
            // The half turn puts the camera on the character's other side: Home's (0, 0.75, -5)
            // becomes (0, 0.75, 5) in the character's space.
            _camera.Transform.LocalRotation = CharacterPreview.HalfTurn;
            _camera.SetActive(false);
            var camObject = new SceneObject(Scene, "Camera", _camera.Transform);
            camObject.Transform.LocalPosition = Home;
            camObject.Transform.Rotation = Quaternion.Identity;
            _cam = camObject.AddComponent<Camera>();
            _cam.ClearFlags = CameraClearFlags.SolidColor;
            _cam.BackgroundColor = Color.Clear;
            _cam.Orthographic = true;
            _cam.OrthographicSize = 1.5f;
            // The mask has just the bit of the player layer, 1 << 8 = 256, the layer
            // CharacterPreview.Build gives the whole model. A model on another layer would not be
            // drawn.
            _cam.CullingMask = 1 << CharacterPreview.PlayerLayer;
            _cam.TargetTexture = rt;
            if (ri != null) ri.Texture = rt;
            // The creation preview stands the other way round; the first opening turns the camera as later ones do.
            _cam.Transform.Rotation = isCreation ? CharacterPreview.HalfTurn : Quaternion.Identity;
        }
        else
        {
            // Position and rotation are set afresh after the move, which also undoes any turn from
            // dragging.
            _camera.Transform.SetParent(character.Transform, false);
            _camera.Transform.LocalPosition = Vector3.Zero;
            _camera.Transform.LocalRotation = CharacterPreview.HalfTurn;
            _camera.SetActive(false);
            // This is the world rotation, so it must come after the pivot has been attached and
            // turned; a later change of parent or pivot would carry the camera along.
            if (_cam != null) _cam.Transform.Rotation = isCreation ? CharacterPreview.HalfTurn : Quaternion.Identity;
        }
        _camera.SetActive(true);
    }

    protected override void Update()
    {
        if (_cam == null || !_cam.IsAlive) return;
        // The share of the remaining way covered in this frame. At 0.05 s it is 0.2, so a size of
        // 1.5 heading for 0.25 becomes 1.25; from 0.25 s on it is 1 and the camera arrives at
        // once, without overshooting.
        float f = Math.Clamp(Scene.Clock.DeltaTime * 4f, 0f, 1f);
        _cam.OrthographicSize += (GetSize() - _cam.OrthographicSize) * f;
        var target = Home;
        if (_isZoom && _character != null && _character.IsAlive)
        {
            var root = _character.Transform.Position;
            var head = _character.HeadPosition;
            // X is root minus head because the half-turned pivot mirrors that axis. For an
            // unturned model with its head 0.1 to the side and 1.6 above the root, the target is
            // (-0.1, 1.65, -5). It is worked out per frame, so the camera follows the head through
            // the idle animation.
            target = new Vector3(root.X - head.X, head.Y - root.Y + 0.05f, -5f);
        }
        _cam.Transform.LocalPosition = Vector3.Lerp(_cam.Transform.LocalPosition, target, f);
        // Turns the pivot, and so the camera around the character, rather than the model. The last
        // movement is added on each Update until Release.
        if (_isMoving && _camera != null)
        {
            var e = _camera.Transform.LocalEulerAngles;
            _camera.Transform.LocalEulerAngles = new Vector3(e.X, e.Y + _movement.X, e.Z);
        }
    }
}

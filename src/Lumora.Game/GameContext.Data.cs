using Lumora.Game.Device;

namespace Lumora.Game;

// The game's data: the installed database, the device and build settings, the log and the world's hooks.
public sealed partial class GameContext
{
    public Database? database;
    /// <summary>The element buffs of the installed database.</summary>
    public Dictionary<ElementType, Buff> elementBuffs = new();
    private BuildSettings? _buildSettings;
    public Settings? settings;
    public TutorialSettings? tutorialSettings;

    /// <summary>The settings of this run; loaded from the default place on first use.</summary>
    public BuildSettings buildSettings
    {
        get => _buildSettings ??= BuildSettings.LoadDefault(Environment.GetCommandLineArgs());
        set => _buildSettings = value;
    }

    /// <summary>This game's log file and console, once installed.</summary>
    public LogSink? log;
    /// <summary>Values masked in every line this game logs (uuids, tokens).</summary>
    public readonly SecretList secrets = new();

    /// <summary>The local player's merit status, or null while there is no local player.</summary>
    public Func<MeritStatus?> localPlayerMeritStatus = () => null;
    /// <summary>The local player's character, for the equipment rules that compare with it.</summary>
    public Func<Model.Character?> localCharacter = () => null;
    /// <summary>The game clock the schedules are tested against.</summary>
    public Func<DateTime> clockSource = () => default;

    /// <summary>The engine the graphics settings act on.</summary>
    public IGraphicsEnvironment graphicsEnvironment = new NullGraphicsEnvironment();
    /// <summary>The baked-lighting flag the baked-lightmap components read.</summary>
    public bool bakedLightingOn = true;
    /// <summary>Whether a character is the local player's.</summary>
    public Func<object, bool> isMyPlayer = _ => false;
    /// <summary>Opens a link from the sound settings' page.</summary>
    public Action<string>? openUrl;
    /// <summary>The database reader's warm-up, once started for this game.</summary>
    public Task? readerWarmUp;
}

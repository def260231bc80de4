/*
 * Keeps the ids of finished tutorials as a stored preference and answers which tutorial should run
 * for a trigger byte or a custom type. Instance loads that list once per game context, and Add
 * records a finish, updates the matching group and saves. The two lookups first rebuild the groups
 * if the installed database has changed, then take the group's last entry and, if it is done,
 * follow next_id links to the first unfinished tutorial. Groups are derived from the database and
 * the id list, so only the ids are stored.
 */
using Lumora.Engine;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Which tutorials the player has finished (preference "Tutorial"), and which one runs next for a trigger.</summary>
public class TutorialSettings
{
    public const string PreferenceName = "Tutorial";

    public List<short> tutorial_ids = new();

    [JsonIgnore] public readonly List<Tutorial> defaultTutorials = new();
    [JsonIgnore] public readonly Dictionary<byte, TutorialGroup> triggerGroups = new();
    [JsonIgnore] public readonly Dictionary<string, TutorialGroup> customGroups = new(StringComparer.Ordinal);

    public static TutorialSettings Instance
    {
        get
        {
            var context = GameContext.Required;
            if (context.tutorialSettings != null) return context.tutorialSettings;
            TutorialSettings? loaded = null;
            try
            {
                loaded = LumoraPref.Read<TutorialSettings>(PreferenceName);
            }
            catch (JsonException e)
            {
                // Unreadable JSON costs the player their progress but not the session: loaded
                // stays null and an empty record replaces it below.
                Debug.LogError("Stored tutorial progress unreadable, starting afresh: " + e.Message);
            }
            loaded ??= new TutorialSettings();
            // Stored JSON can hold an explicit null for the list, which would overwrite the
            // field's initializer.
            loaded.tutorial_ids ??= new List<short>();
            return context.tutorialSettings = loaded;
        }
    }

    /// <summary>Forgets the loaded progress so the next <see cref="Instance"/> reads the store again.</summary>
    internal static void ResetForTests()
    {
        if (GameContext.Current is { } context) context.tutorialSettings = null;
    }

    public void Save()
    {
        Scene.Current.Preferences().SetString(PreferenceName, LumoraJson.Serialize(this));
        Scene.Current.Preferences().Save();
    }

    public bool IsDone(short id) => tutorial_ids.Contains(id);

    /// <summary>
    /// Null or an already finished tutorial changes nothing and skips the save. The id goes in
    /// before Save, which serializes the list.
    /// </summary>
    public void Add(Tutorial? tutorial)
    {
        if (tutorial == null || tutorial_ids.Contains(tutorial.id)) return;
        tutorial_ids.Add(tutorial.id);
        UpdateSavedTutorials(tutorial);
        Save();
    }

    /// <summary>
    /// Does nothing while the groups are unbuilt; a later build picks up the finish from
    /// tutorial_ids.
    /// </summary>
    public void UpdateSavedTutorials(Tutorial tutorial)
    {
        if (tutorial.hasTriggerMessage)
        {
            if (triggerGroups.TryGetValue(tutorial.triggerMessage, out var g)) g.SetDone(tutorial);
        }
        else if (customGroups.Count > 0 && !string.IsNullOrEmpty(tutorial.customType)
                 && customGroups.TryGetValue(tutorial.customType, out var c))
        {
            c.SetDone(tutorial);
        }
    }

    // The database the groups were built from; a newer install rebuilds them on the next question.
    private Database? _groupedFor;

    private void EnsureGroups()
    {
        // Compares by reference, so a reinstalled database triggers a rebuild even with equal
        // contents. With no database installed both sides are null and the groups stay empty.
        if (!ReferenceEquals(_groupedFor, Database.Instance)) SetSavedTutorials();
    }

    /// <summary>Rebuilds the groups from the installed database's tutorials.</summary>
    public void SetSavedTutorials()
    {
        _groupedFor = Database.Instance;
        defaultTutorials.Clear();
        var list = Database.Instance?.tutorial;
        if (list != null)
            foreach (var t in list)
                if (t != null) defaultTutorials.Add(t.Copy());
        triggerGroups.Clear();
        customGroups.Clear();
        foreach (var t in defaultTutorials)
        {
            if (t.hasTriggerMessage)
            {
                // The first tutorial in database order seeds the group; later ones under the same
                // trigger join only through SetDone. A trigger message takes precedence over
                // customType.
                if (!triggerGroups.ContainsKey(t.triggerMessage))
                    triggerGroups[t.triggerMessage] = new TutorialGroup(t, IsDone(t.id));
            }
            else if (!string.IsNullOrEmpty(t.customType) && !customGroups.ContainsKey(t.customType))
            {
                customGroups[t.customType] = new TutorialGroup(t, IsDone(t.id));
            }
        }
        foreach (var kv in triggerGroups) Debug.Log(kv.Key, kv.Value);
    }

    public Tutorial? GetSavedTutorials(byte triggerMessage)
    {
        EnsureGroups();
        return triggerGroups.TryGetValue(triggerMessage, out var g) ? FromGroup(g) : null;
    }

    public Tutorial? GetSavedCustomTutorials(string? customType)
    {
        EnsureGroups();
        return customType != null && customGroups.TryGetValue(customType, out var g) ? FromGroup(g) : null;
    }

    /// <summary>
    /// An unfinished last entry is itself the answer; a finished one is only the starting point for
    /// the chain.
    /// </summary>
    private Tutorial? FromGroup(TutorialGroup g)
    {
        var (last, done) = g.Last;
        return done ? GetNextTutorial(last) : last;
    }

    public Tutorial? GetNextTutorial(Tutorial? t)
    {
        // A chain that loops back on itself ends once every member has been seen.
        var seen = 0;
        while (t != null && tutorial_ids.Contains(t.id))
        {
            // With ids 1 and 2 done and linked 1→2→1, the third pass makes seen 3, above the count
            // of 2, and returns null.
            if (++seen > tutorial_ids.Count) return null;
            t = Database.Instance?.tutorials.Item(t.next_id);
        }
        return t;
    }
}

/// <summary>Tutorials of one trigger, in the order they were added, each with its done flag.</summary>
public sealed class TutorialGroup
{
    /// <summary>
    /// Runs parallel to _done: both lists must grow together, since an index pairs a tutorial with
    /// its flag.
    /// </summary>
    private readonly List<Tutorial> _tutorials = new();
    private readonly List<bool> _done = new();

    public TutorialGroup(Tutorial first, bool done)
    {
        _tutorials.Add(first);
        _done.Add(done);
    }

    public int Count => _tutorials.Count;

    public (Tutorial tutorial, bool done) Last => (_tutorials[^1], _done[^1]);

    public void SetDone(Tutorial t)
    {
        // Matches by id, not reference, because the group may hold a copy of the tutorial passed
        // in.
        var i = _tutorials.FindIndex(x => x.id == t.id);
        if (i < 0)
        {
            _tutorials.Add(t);
            _done.Add(true);
        }
        else _done[i] = true;
    }

    public override string ToString() => string.Join(", ", _tutorials.Select((t, i) => t.id + (_done[i] ? " done" : "")));
}

/*
 * Keeps each character's quest progress and respawn point in the local database. HeldQuest is a
 * plain in-memory copy: CharacterQuests.Of builds it from a row, callers change it, and nothing is
 * stored until it goes back through Save. Json calls Of and shapes the result for the client,
 * filling in objectives that have no progress yet. Save points are columns on the character's own
 * row rather than a table of their own.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Storage;

/// <summary>One quest a character holds, as the stand-in keeps it.</summary>
public sealed class HeldQuest
{
    /// <summary>
    /// Fixed after construction because, together with the character id, it decides which row Save
    /// writes.
    /// </summary>
    public required short QuestId { get; init; }
    public int Step;
    /// <summary>0 to-do, 1 on-going, 2 done, 3 declined (the client's states).</summary>
    public int State = 1;
    /// <summary>What each objective has collected (kills or items), by objective.</summary>
    public List<int> Collected = new();

    /// <summary>
    /// A step outside the list counts as 0, so callers may ask about objectives that have no
    /// progress recorded.
    /// </summary>
    public int CollectedAt(int step) => step >= 0 && step < Collected.Count ? Collected[step] : 0;

    /// <summary>
    /// Pads the list with zeros up to the step: with [2], setting step 3 to 5 gives [2, 0, 0, 5].
    /// The step must not be negative, since the padding is then skipped and the index throws.
    /// </summary>
    public void SetCollected(int step, int count)
    {
        while (Collected.Count <= step) Collected.Add(0);
        Collected[step] = count;
    }
}

/// <summary>The characters' quests and save points in the stand-in's file.</summary>
public sealed class CharacterQuests(LocalDatabase database)
{
    public List<HeldQuest> Of(int characterId) => database.Read(c =>
    {
        // Updating a quest through Save keeps its rowid, so progress does not move it in this
        // order.
        using var q = LocalDatabase.Command(c, null, "SELECT quest_id, step, state, collected FROM character_quests WHERE character_id = $id ORDER BY rowid;", ("$id", characterId));
        using var r = q.ExecuteReader();
        var list = new List<HeldQuest>();
        while (r.Read())
        {
            var held = new HeldQuest { QuestId = (short)r.GetInt32(0), Step = r.GetInt32(1), State = r.GetInt32(2) };
            // The text "3,0,5" becomes three counts, and empty text becomes an empty list. A part
            // that is not a number is read as 0 instead of being dropped, which keeps the later
            // counts at their own objectives.
            foreach (var part in r.GetString(3).Split(',', StringSplitOptions.RemoveEmptyEntries))
                held.Collected.Add(int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0);
            list.Add(held);
        }
        return list;
    });

    public void Save(int characterId, HeldQuest quest) => database.Write((c, tx) =>
    {
        // Inserts the quest or overwrites step, state and counts together, so pass the full
        // current state. The counts are joined with the invariant culture to match the parsing in
        // Of.
        using var q = LocalDatabase.Command(c, tx,
            "INSERT INTO character_quests (character_id, quest_id, step, state, collected) VALUES ($c, $q, $s, $st, $col) "
            + "ON CONFLICT (character_id, quest_id) DO UPDATE SET step = $s, state = $st, collected = $col;",
            ("$c", characterId), ("$q", (int)quest.QuestId), ("$s", quest.Step), ("$st", quest.State),
            ("$col", string.Join(",", quest.Collected.Select(n => n.ToString(CultureInfo.InvariantCulture)))));
        return q.ExecuteNonQuery();
    });

    public void Remove(int characterId, short questId) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx, "DELETE FROM character_quests WHERE character_id = $c AND quest_id = $q;", ("$c", characterId), ("$q", (int)questId));
        return q.ExecuteNonQuery();
    });

    /// <summary>The quests in the form the client reads them with its character.</summary>
    public JArray Json(int characterId, Func<short, int> objectives)
    {
        var list = new JArray();
        foreach (var h in Of(characterId))
        {
            var children = new JArray();
            // Takes the larger of the defined objectives and the stored counts: 3 objectives with
            // [4] stored gives 4, 0, 0, while extra stored counts are still sent.
            int count = Math.Max(objectives(h.QuestId), h.Collected.Count);
            for (int i = 0; i < count; i++) children.Add(new JObject { ["collect"] = h.CollectedAt(i) });
            list.Add(new JObject
            {
                ["character_id"] = characterId, ["quest_id"] = h.QuestId, ["step"] = h.Step,
                ["characterQuestType"] = h.State, ["characterQuestChildren"] = children,
            });
        }
        return list;
    }

    /// <summary>
    /// Only updates an existing character; an unknown id changes nothing and is not reported.
    /// </summary>
    public void SetSavePoint(int characterId, short mapId, System.Numerics.Vector3 at) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx, "UPDATE characters SET save_map = $m, save_x = $x, save_y = $y, save_z = $z WHERE id = $id;",
            ("$m", (int)mapId), ("$x", (double)at.X), ("$y", (double)at.Y), ("$z", (double)at.Z), ("$id", characterId));
        return q.ExecuteNonQuery();
    });

    /// <summary>Where the character respawns, when it chose a save point.</summary>
    public (short MapId, System.Numerics.Vector3 At)? SavePoint(int characterId) => database.Read(c =>
    {
        using var q = LocalDatabase.Command(c, null, "SELECT save_map, save_x, save_y, save_z FROM characters WHERE id = $id;", ("$id", characterId));
        using var r = q.ExecuteReader();
        // Both an unknown character and one with no map saved give null. The cast gives the lambda
        // its nullable return type.
        if (!r.Read() || r.IsDBNull(0)) return ((short, System.Numerics.Vector3)?)null;
        return ((short)r.GetInt32(0), new System.Numerics.Vector3((float)r.GetDouble(1), (float)r.GetDouble(2), (float)r.GetDouble(3)));
    });
}

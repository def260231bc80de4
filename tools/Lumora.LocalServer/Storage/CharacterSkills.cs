namespace Lumora.LocalServer.Storage;

/// <summary>The characters' learned skills in the stand-in's file, in the order they were learned.</summary>
public sealed class CharacterSkills(LocalDatabase database)
{
    /// <summary>
    /// The character's skills and levels. The first time a character is read, <paramref name="starting"/>
    /// (its class's first skills) is stored for it; an unknown character has none.
    /// </summary>
    public List<(short SkillId, byte Level)> Of(int characterId, Func<IEnumerable<(short SkillId, byte Level)>>? starting = null)
    {
        if (starting != null) Give(characterId, starting);
        return database.Read(c =>
        {
            using var q = LocalDatabase.Command(c, null, "SELECT skill_id, level FROM character_skills WHERE character_id = $id ORDER BY rowid;", ("$id", characterId));
            using var r = q.ExecuteReader();
            var list = new List<(short, byte)>();
            while (r.Read()) list.Add(((short)r.GetInt32(0), (byte)Math.Clamp(r.GetInt32(1), 0, 255)));
            return list;
        });
    }

    /// <summary>Learns a skill at <paramref name="level"/> or sets the level of one already learned; false for an unknown character.</summary>
    public bool Set(int characterId, short skillId, byte level) => database.Write((c, tx) =>
    {
        using var exists = LocalDatabase.Command(c, tx, "SELECT COUNT(*) FROM characters WHERE id = $id;", ("$id", characterId));
        if ((long)exists.ExecuteScalar()! == 0) return false;
        using var q = LocalDatabase.Command(c, tx,
            "INSERT INTO character_skills (character_id, skill_id, level) VALUES ($c, $s, $l) ON CONFLICT (character_id, skill_id) DO UPDATE SET level = $l;",
            ("$c", characterId), ("$s", (int)skillId), ("$l", (int)level));
        q.ExecuteNonQuery();
        return true;
    });

    /// <summary>The character forgets every skill (a class change).</summary>
    public void Forget(int characterId) => database.Write((c, tx) =>
    {
        using var q = LocalDatabase.Command(c, tx, "DELETE FROM character_skills WHERE character_id = $id;", ("$id", characterId));
        return q.ExecuteNonQuery();
    });

    private void Give(int characterId, Func<IEnumerable<(short SkillId, byte Level)>> starting) => database.Write((c, tx) =>
    {
        using var given = LocalDatabase.Command(c, tx, "SELECT skills_given FROM characters WHERE id = $id;", ("$id", characterId));
        if (given.ExecuteScalar() is not long flag || flag != 0) return 0;
        foreach (var (skill, level) in starting())
        {
            using var add = LocalDatabase.Command(c, tx, "INSERT OR IGNORE INTO character_skills (character_id, skill_id, level) VALUES ($c, $s, $l);",
                ("$c", characterId), ("$s", (int)skill), ("$l", (int)level));
            add.ExecuteNonQuery();
        }
        using var mark = LocalDatabase.Command(c, tx, "UPDATE characters SET skills_given = 1 WHERE id = $id;", ("$id", characterId));
        return mark.ExecuteNonQuery();
    });
}

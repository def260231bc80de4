namespace Lumora.LocalServer.Http;

/// <summary>What cards change of a character's record.</summary>
public sealed partial class LocalAccounts
{
    /// <summary>Keeps the backpack's page count.</summary>
    public void SetBackpackSize(int characterId, int pages)
        => Database.Write((c, tx) =>
        {
            using var update = Storage.LocalDatabase.Command(c, tx, "UPDATE characters SET backpack_size = $n WHERE id = $id;", ("$n", pages), ("$id", characterId));
            return update.ExecuteNonQuery();
        });

    /// <summary>Keeps the character's gender; the look changes at the next entry.</summary>
    public void SetGender(int characterId, int gender)
        => Database.Write((c, tx) =>
        {
            using var update = Storage.LocalDatabase.Command(c, tx, "UPDATE characters SET gender_id = $g WHERE id = $id;", ("$g", gender), ("$id", characterId));
            return update.ExecuteNonQuery();
        });
}

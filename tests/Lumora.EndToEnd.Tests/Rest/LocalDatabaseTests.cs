/*
 * Checks the local account store through its file on disk: what survives closing and reopening,
 * which permissions the file and folder get, which files are refused, and when a temporary one
 * goes away. Tests use LocalAccounts where accounts and characters matter and LocalDatabase where
 * only the file does. xUnit makes a new instance per test, so each works in its own random folder,
 * which Dispose removes. A store is closed by its using block before the same path is opened
 * again.
 */
using Lumora.LocalServer.Http;
using Lumora.LocalServer.Storage;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

public sealed class LocalDatabaseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-db-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The parent folder is not made here, so opening the store has to create it; the permission
    /// test relies on that.
    /// </summary>
    private string File1 => Path.Combine(_dir, "lumora", "local.db");

    public void Dispose()
    {
        // A test that never touches the folder, such as the one for a temporary database, leaves
        // nothing to delete, so a missing folder is normal.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private static JObject Hero(string name) => new() { ["name"] = name, ["hero_id"] = 2, ["gender_id"] = 1, ["school_id"] = 3, ["faceId"] = 4, ["hairStyleId"] = 5 };

    [Fact]
    public void Accounts_and_characters_come_back_after_a_reopen_and_names_stay_unique_across_it()
    {
        LocalAccount account;
        JObject made;
        using (var accounts = LocalAccounts.Open(File1))
        {
            account = accounts.Login(2, "player@example.com", "device-token", "player@example.com");
            accounts.SetCharacterSlots(account.Id, 3);
            // The name holds both quote characters, a closing bracket and an SQL comment mark, so
            // it comes back intact only if it is stored as data and not pasted into a statement.
            made = accounts.CreateCharacter(account.Uuid, Hero("O'Neil\"); --"));
            accounts.CreateCharacter(account.Uuid, Hero("Gone"));
            // Index 1 is "Gone", the later of the two; deleting the highest id is what makes the
            // reuse check at the end meaningful.
            accounts.DeleteCharacter(account.Uuid, (int)accounts.CharactersOf(account.Id)[1]["id"]!);
        }

        using (var accounts = LocalAccounts.Open(File1))
        {
            // A saved login passes the account id as text and the uuid in place of a token. No
            // email is given, so the one asserted next has to come from the file.
            var again = accounts.Login(LocalAccounts.Saved, account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), account.Uuid, null);
            Assert.Equal((account.Id, account.Uuid, "player@example.com", 3), (again.Id, again.Uuid, again.Email, again.CharacterCount));
            Assert.Equal(account.Id, accounts.Login(2, "player@example.com", "device-token", "player@example.com").Id);
            var list = accounts.CharactersOf(account.Id);
            var only = Assert.Single(list);
            Assert.True(JToken.DeepEquals(made, only), only.ToString());
            Assert.Equal("O'Neil\"); --", (string)only["name"]!);
            Assert.True(accounts.Owns(account.Uuid, (int)only["id"]!));

            // Only the case of two letters differs, so uniqueness ignores case, and it holds
            // against a name stored before the reopen.
            var taken = Assert.Throws<LocalApiException>(() => accounts.CreateCharacter(account.Uuid, Hero("o'neil\"); --")));
            Assert.Equal(409, taken.Status);
            // A deleted character's id is not handed out again.
            var next = accounts.CreateCharacter(account.Uuid, Hero("Next"));
            // With ids 1 and 2 given out before, the next must be at least 3: a reused 2 would
            // fail, since 2 > 1 + 1 is false.
            Assert.True((int)next["id"]! > (int)only["id"]! + 1);
        }
    }

    [Fact]
    public void The_file_and_a_folder_it_makes_are_the_owner_s_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using (LocalDatabase.Open(File1)) { }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File1));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(File1)!));

        // Loosens an existing file so that others can read it; opening must tighten it again, not
        // only set the mode on creation.
        File.SetUnixFileMode(File1, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (LocalDatabase.Open(File1)) { }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File1));
    }

    [Fact]
    public void A_file_it_cannot_use_is_refused_by_name_and_left_as_it_was()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File1)!);
        var junk = new string('x', 4096);
        File.WriteAllText(File1, junk);
        var e = Assert.Throws<LocalDatabaseException>(() => LocalDatabase.Open(File1));
        Assert.Contains(File1, e.Message);
        Assert.Equal(junk, File.ReadAllText(File1));

        // A schema from a newer build is not rolled back or written over.
        var newer = Path.Combine(_dir, "newer.db");
        // Without pooling the handle is released on dispose, so the file is not still held when it
        // is opened below or deleted with the folder.
        using (var c = new SqliteConnection("Data Source=" + newer + ";Pooling=False"))
        {
            c.Open();
            using var set = c.CreateCommand();
            set.CommandText = "PRAGMA user_version = " + (LocalDatabase.NewestVersion + 1) + ";";
            set.ExecuteNonQuery();
        }
        var refused = Assert.Throws<LocalDatabaseException>(() => LocalDatabase.Open(newer));
        Assert.Contains("newer", refused.Message);
    }

    [Fact]
    public void A_temporary_database_is_removed_on_dispose()
    {
        var db = LocalDatabase.OpenTemporary();
        Assert.True(File.Exists(db.FilePath));
        db.Dispose();
        Assert.False(File.Exists(db.FilePath));
    }
}

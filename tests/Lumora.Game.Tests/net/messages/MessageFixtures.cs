/*
 * Gives the message tests their payload bytes, their readers and a fixed item catalogue. Bytes
 * runs a write action on a fresh writer, and Reader wraps the result as one whole stretch, so a
 * message can be written and read back.
 */
using Model;
using Multiplayer;

namespace Lumora.Game.Tests.Net.Messages;

/// <summary>Readers over written payloads, and a small item catalogue for the item layouts.</summary>
internal static class MessageFixtures
{
    public const float Received = 12.5f;

    public const short Plain = 100, ArmorId = 200, WeaponId = 300, PetId = 400, StyleId = 500;

    public static byte[] Bytes(Action<DataStreamWriter> write)
    {
        var w = new DataStreamWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Despite its name, Deserialize writes the message to the writer.
    /// </summary>
    public static byte[] Bytes(GenericClass m) => Bytes(m.Deserialize);

    public static DataStreamReader Reader(byte[] bytes, bool reliable = true) => new(bytes, 0, bytes.Length, reliable, Received);

    /// <summary>Installs the test catalogue for the scope of a using block.</summary>
    public static IDisposable Catalogue()
    {
        // The scene is entered before the lookup is set, and disposing the result ends that scope.
        // Ids outside the five listed give null, which tests use as the unknown item.
        var scope = new Lumora.Engine.Scene().Enter();
        StaticRecords.Category = id => id switch
        {
            Plain => new CatalogueCategory(4, 0),
            ArmorId => new CatalogueCategory(CatalogueCategory.Equipable, CatalogueCategory.Ring),
            WeaponId => new CatalogueCategory(CatalogueCategory.Equipable, CatalogueCategory.Weapon),
            PetId => new CatalogueCategory(CatalogueCategory.Equipable, CatalogueCategory.Pet),
            StyleId => new CatalogueCategory(CatalogueCategory.Equipable, CatalogueCategory.Style),
            _ => null,
        };
        return new Restore(scope.Dispose);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

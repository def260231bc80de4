using Model;
using Lumora.Game.Tests.Data;

namespace Lumora.Game.Tests.Records;

/// <summary>A fresh environment per test and a way to install a small document written in the test.</summary>
public abstract class RecordsTest : IDisposable
{
    protected readonly TestEnv Env = new();

    public virtual void Dispose() => Env.Dispose();

    /// <summary>Installs a document made of the given top-level members (JSON text without the outer braces).</summary>
    protected static Database Install(string members)
    {
        var db = Database.Read("{" + members + "}");
        Database.Set(db);
        return db;
    }

    /// <summary>Class 1: base strength 5 growing 0.125, agility 4 growing 1.5, intelligence 3 growing 1, vit 10 growing 2.</summary>
    protected const string OneClass = """
        "hero": [{ "id": 1, "name": "Knight", "strength": 5, "agility": 4, "intelligence": 3, "vit": 10,
                   "strGrowthRate": 0.125, "agiGrowthRate": 1.5, "intGrowthRate": 1.0, "vitGrowthRate": 2.0,
                   "walkSpeed": 2.5, "runningSpeed": 6.0,
                   "heroWeapons": [{ "skillStats": 0, "damageMultiplier": 1.5, "energyMultiplier": 0.25 }] },
                 { "id": 2, "name": "Mage" }]
        """;

    protected static Character NewPlayer(short level = 1, byte heroId = 1) => new() { hero_id = heroId, level = level };
}

namespace Lumora.Game;

/// <summary>Stat bonuses of a buff level, a passive skill level or an event skill.</summary>
public class Enhance
{
    public float attackSpeed;
    public float movementSpeed;
    public short damage;
    public float spellMultiplier;
    public float magicDefense;
    public float evasion;
    public float hitRate;
    public short armor;
    public short health;
    public short mana;
}

namespace Lumora.Game;

public enum LoginType { Admin = 0, Saved = 1, Google = 2, Facebook = 3, GameCenter = 4, Apple = 5 }

/// <summary>A stored data asset of the build; nothing reads it.</summary>
public class LumoraData
{
    public List<string> api = new();
    public int index;
    public string? email;
    public LoginType loginType;
}

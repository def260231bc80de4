namespace InGame;

/// <summary>The kind of glow a material copy was made for.</summary>
public enum ShaderType { Level = 0, Element = 1, Both = 2 }

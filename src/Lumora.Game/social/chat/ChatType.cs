namespace InGame;

/// <summary>A chat line's channel; Normal also stands for all channels at once in the filter.</summary>
public enum ChatType : byte { Normal = 0, Party = 1, Guild = 2, Alliance = 3, Private = 4, System = 5 }

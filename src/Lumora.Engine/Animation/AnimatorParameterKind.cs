namespace Lumora.Engine.Animation;

/// <summary>The kinds of value a state graph's parameters hold. A bool is stored as 0 or 1.</summary>
public enum AnimatorParameterKind { Int, Bool }

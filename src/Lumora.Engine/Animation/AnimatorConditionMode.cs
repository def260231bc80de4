namespace Lumora.Engine.Animation;

/// <summary>How a transition's condition compares its parameter with the threshold.</summary>
public enum AnimatorConditionMode { Equals, NotEqual, Greater, Less, IsTrue, IsFalse }

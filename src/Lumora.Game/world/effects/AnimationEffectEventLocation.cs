namespace AssetBundler;

/// <summary>Where an effect copy hangs: the fighter's parent, the bone (follows it), or exactly on the bone.</summary>
public enum AnimationEffectEventLocation { None = 0, Parent = 1, MovedParent = 2 }

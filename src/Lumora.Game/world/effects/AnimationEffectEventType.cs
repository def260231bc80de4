/*
 * Selects the branch in AnimationEffectEvent.Play; values without a case do nothing.
 */
namespace AssetBundler;

public enum AnimationEffectEventType { Sound = 0, Effect = 1, AfterImage = 2, Projectile = 3, DestroyProjectile = 4 }

/*
 * Adds the combat colours to the shared Theme class; each has an alpha below 1, from 0.35 to 0.9,
 * so what lies behind still shows through.
 */
using Lumora.Engine.Rendering;

namespace Lumora.Game.Scenes;

public static partial class Theme
{
    public static readonly Color AimRing = new(1f, 1f, 1f, 0.55f);
    public static readonly Color AimArea = new(0.95f, 0.35f, 0.25f, 0.35f);
    public static readonly Color AimHostile = new(0.85f, 0.15f, 0.55f, 0.4f);
    public static readonly Color TargetMark = new(1f, 0.25f, 0.2f, 0.85f);
    public static readonly Color AttackButton = new(0.6f, 0.2f, 0.2f, 0.85f);
    public static readonly Color SkillButton = new(0.16f, 0.18f, 0.24f, 0.9f);
    public static readonly Color CancelZone = new(0.6f, 0.2f, 0.2f, 0.6f);
}

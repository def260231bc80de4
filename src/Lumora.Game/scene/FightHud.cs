using System.Numerics;
using InGame;
using Lumora.Engine;

namespace Lumora.Game.Scenes;

/// <summary>The fight's part of the world HUD: the local player's buff bar and the floating hit numbers.</summary>
public static class FightHud
{
    public const int HitsPerKind = 16;

    public static void Build(Transform hud, InGameController world)
    {
        // Numbers first, so the bar and every control draw over them.
        var hits = Fill(Theme.Node(hud, "DamageNumbers"));
        var damage = hits.AddComponent<DamageCanvasManager>();
        damage.normalText = Theme.HitTextTemplate(Theme.HitSmall);
        damage.criticalText = Theme.HitTextTemplate(Theme.HitNormal);
        damage.magicText = Theme.HitTextTemplate(Theme.HitMagic);
        damage.maxInstance = HitsPerKind;
        damage.camera = () => world.cameraRig?.activeCamera ?? UI.StaticItems.Instance?.mainCamera;
        world.damageCanvasManager = damage;
        // The overlay canvas is where hits find the numbers' manager.
        var overlay = hits.AddComponent<GenericCanvas>();
        overlay.damageCanvasManager = damage;
        world.showDamage = (at, type, value) => GenericCanvas.Instance?.damageCanvasManager?.ShowDamage(at, type, value);
        world.showMiss = at => GenericCanvas.Instance?.damageCanvasManager?.ShowMiss(at);

        var row = Theme.Place(Theme.Node(hud, "BuffBar"), Theme.Top, new Vector2(600f, Theme.BuffIconSide), new Vector2(0f, -64f));
        var line = Theme.Line(row, Theme.Gap);
        line.ChildForceExpandWidth = false;
        line.ChildForceExpandHeight = false;
        var bar = row.AddComponent<BuffManager>();
        bar.template = Theme.BuffIconTemplate();
        world.buffManager = bar;
    }

    private static SceneObject Fill(SceneObject o) => Theme.Fill(o);
}

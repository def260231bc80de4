using System.Numerics;
using Lumora.Engine;
using Multiplayer;

namespace InGame;

/// <summary>The local player's row of buff icons on the HUD; the row's layout is the scene's.</summary>
public class BuffManager : Component
{
    /// <summary>One icon; built by the look kit.</summary>
    public ITemplate? template;
    public readonly List<SceneObject> activeBuffs = new();

    public BuffImage AddBuff(CharacterBuff characterBuff)
    {
        // Icons that ended by themselves leave the list here, so it never grows with old buffs.
        for (int i = activeBuffs.Count - 1; i >= 0; i--)
            if (activeBuffs[i] == null || !activeBuffs[i].IsAlive) activeBuffs.RemoveAt(i);
        var o = template?.Instantiate(Transform) ?? new SceneObject(Scene, "Buff", Transform);
        var t = o.Transform;
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        var icon = o.GetComponent<BuffImage>() ?? o.AddComponent<BuffImage>();
        icon.Init(characterBuff);
        activeBuffs.Add(o);
        return icon;
    }

    /// <summary>Destroys every icon still there.</summary>
    public void RemoveActiveBuffs()
    {
        foreach (var o in activeBuffs)
            if (o != null && o.IsAlive) Destroy(o);
        activeBuffs.Clear();
    }

    /// <summary>Icons still standing, for the HUD and its tests.</summary>
    public int ShownCount
    {
        get
        {
            int n = 0;
            foreach (var o in activeBuffs)
                if (o != null && o.IsAlive && o.GetComponent<BuffImage>() is { IsGone: false }) n++;
            return n;
        }
    }

    protected override void OnDisable() => RemoveActiveBuffs();
}

using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;

namespace InGame;

/// <summary>One buff on the buff bar: its icon under a radial veil that empties as the buff runs out.</summary>
public class BuffImage : Component
{
    public Image? image;
    public Image? cooldown;
    /// <summary>Shown when the buff has no icon of its own: the first letter of its name.</summary>
    public Text? caption;
    public CharacterBuff? characterBuff;
    private bool _gone;

    public bool IsGone => _gone || !IsAlive;

    public void Init(CharacterBuff buff)
    {
        characterBuff = buff;
        var record = buff?.buff;
        var sprite = record?.thumbnail;
        if (image != null) image.Sprite = sprite;
        if (caption != null) caption.Value = sprite == null && !string.IsNullOrEmpty(record?.name) ? record!.name!.Substring(0, 1) : "";
        SceneObject.SetActive(true);
    }

    /// <summary>Points the icon at the renewed entry; the veil restarts from its expiry.</summary>
    public void ReInit(CharacterBuff buff) => characterBuff = buff;

    protected override void Update()
    {
        var buff = characterBuff;
        if (buff == null || _gone) return;
        float left = buff.TtlLeft(true, (float)Scene.Clock.UnscaledTime);
        if (left > 0f)
        {
            if (cooldown != null) cooldown.FillAmount = buff.ttl > 0 ? left / buff.ttl : 0f;
            return;
        }
        _gone = true;
        Destroy(SceneObject);
    }
}

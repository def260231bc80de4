using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// Marks the creation screen's chosen gender, hair and face, whichever way they were chosen: the chosen
/// gender button takes the primary face, the chosen style's picture a frame. (Schools and classes mark
/// themselves.) Reads the choice each frame; colours change only when the choice does.
/// </summary>
public sealed class CreationMarks : Component
{
    private CharacterCreationPanel? _creation;
    private Graphic? _male, _female;

    public static CreationMarks Watch(CharacterCreationPanel creation, Button male, Button female)
    {
        var marks = creation.SceneObject.AddComponent<CreationMarks>();
        marks._creation = creation;
        marks._male = male.TargetGraphic;
        marks._female = female.TargetGraphic;
        return marks;
    }

    protected override void LateUpdate()
    {
        var c = _creation;
        if (c == null) return;
        if (_male != null) _male.Color = c.gender_id == 0 ? Theme.Primary : Theme.Row;
        if (_female != null) _female.Color = c.gender_id != 0 ? Theme.Primary : Theme.Row;
        Mark(c._hairButtons, c.style_id);
        Mark(c._faceButtons, c.face_id);
    }

    private static void Mark(List<StyleSelection> buttons, int chosen)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var face = buttons[i].button?.TargetGraphic;
            if (face != null) face.Color = buttons[i].styleId == chosen ? Theme.Chosen : Theme.Row;
        }
    }
}

using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// Says why "+ New character" does nothing: while every slot of the account is taken the line shows in
/// the button's place, and a press that opened nothing shows it for a moment.
/// </summary>
public sealed class SlotsNote : Component
{
    public const string FullText = "All character slots are in use.";
    private const float ShownAfterPress = 3f;

    private Button? _add;
    private SceneObject? _note;
    private Main? _main;
    private double _pressedUntil = -1;

    public static SlotsNote Watch(Button add, Text note, Main main)
    {
        var watcher = main.SceneObject.AddComponent<SlotsNote>();
        watcher._add = add;
        watcher._note = note.SceneObject;
        watcher._main = main;
        add.OnClick.AddListener(watcher.Pressed);
        return watcher;
    }

    private void Pressed()
    {
        // The press runs after the selection's own listener: creation is open now unless the slots are full.
        if (_main?.characterCreationPanel is { } creation && creation.SceneObject.ActiveSelf) return;
        _pressedUntil = Scene.Clock.UnscaledTime + ShownAfterPress;
    }

    protected override void LateUpdate()
    {
        if (_note == null || _add == null) return;
        bool hidden = !_add.SceneObject.ActiveSelf;
        bool show = (hidden && (_main?.characters.Count ?? 0) > 0) || Scene.Clock.UnscaledTime < _pressedUntil;
        if (_note.ActiveSelf != show) _note.SetActive(show);
    }
}

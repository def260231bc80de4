using Lumora.Engine.Rendering;
using Lumora.Game;

namespace AssetBundler;

/// <summary>A map screen showing the state of one timed event: the last University Clash winner, a notice, or a welcome.</summary>
public sealed class InGameEventBillboard : Billboard
{
    public const string Loading = "Loading University Clash Winner";
    public const string NoWinner = "No University Clash winner yet.";
    public const string Winner = "University Clash Winner";
    public const string MoroMoroSoon = "Moro Moro Event Soon.";
    public const string Welcome = "Welcome to Lumora";

    public InGameEventType type;

    /// <summary>Asks the REST service for a war type's latest winner; calls back on the main loop (none: no winner yet).</summary>
    public Action<int, Action<SchoolWarWinner?>>? latestWinner;

    /// <summary>A school's emblem by id.</summary>
    public Func<int, Sprite?>? emblem;

    protected override void Start()
    {
        Prepare();
        Show();
    }

    public void Show()
    {
        switch (type)
        {
            case InGameEventType.UniversityClash:
                SetTitle(Loading);
                SetImage(null);
                latestWinner?.Invoke(0, w =>
                {
                    if (!IsAlive) return;
                    if (w == null)
                    {
                        SetTitle(NoWinner);
                        return;
                    }
                    SetTitle(Winner);
                    SetImage(emblem?.Invoke(w.SchoolID));
                });
                break;
            case InGameEventType.MoroMoro:
                SetImage(null);
                SetTitle(MoroMoroSoon);
                break;
            default:
                SetImage(null);
                SetTitle(Welcome);
                break;
        }
    }

    private void SetTitle(string text)
    {
        if (title != null) title.Value = text;
    }

    private void SetImage(Sprite? picture)
    {
        if (image == null) return;
        image.Sprite = picture;
        image.SceneObject.SetActive(picture != null);
    }
}

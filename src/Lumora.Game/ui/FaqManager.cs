using InGame;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;
using Lumora.Engine.Video;
using Model;
using Model.Common;
using Service;

namespace UI;

/// <summary>
/// The FAQ window: the server's questions one page at a time, with a search. A search holds for the
/// pages that follow it until the window closes or another search is made, so page 2 of a search
/// is page 2 of its matches. Every row shares the one video player.
/// </summary>
public class FaqManager : Component
{
    public const string NoFaqText = "No Available FAQ";

    public VideoPlayer? videoPlayer;
    public ITemplate? faqController;
    public Transform? contentParent;
    public VideoPlayerController? fullScreenVideo;
    public Pagination? pagination;
    /// <summary>The pager's buttons, shown only when there is more than one page.</summary>
    public SceneObject? pageControl;
    public InputField? inputField;
    public Button? searchButton;
    /// <summary>The search of the requests; empty for the whole list.</summary>
    public string searchText = "";
    /// <summary>Where the spinner and the dialogs are; the shared ones when not set.</summary>
    public SceneObject? spinner;
    public ConfirmationPanel? confirmationPanel;

    private readonly List<FaqController> _rows = new();
    private int _offset;

    public IReadOnlyList<FaqController> Rows => _rows;

    // The answers' sound goes through an audio source of the window, flat (not placed in the world).
    private void PrepareVideo()
    {
        if (videoPlayer == null) return;
        videoPlayer.IsLooping = true;
        if (videoPlayer.TargetAudioSource == null)
        {
            var source = videoPlayer.SceneObject.GetComponent<AudioSource>() ?? videoPlayer.SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.SpatialBlend = 0f;
            videoPlayer.TargetAudioSource = source;
        }
        videoPlayer.EnableAudioTrack(0, true);
    }
    public int Offset => _offset;
    private int Limit => pagination?.PageSize ?? 10;

    protected override void Awake() => PrepareVideo();

    protected override void OnEnable()
    {
        PrepareVideo();
        if (pagination != null) pagination.action = OnPageChanged;
        if (searchButton != null)
        {
            searchButton.OnClick.RemoveListener(OnSearch);
            searchButton.OnClick.AddListener(OnSearch);
        }
        _offset = 0;
        searchText = "";
        GetFaqs();
    }

    protected override void OnDisable()
    {
        if (inputField != null) inputField.Text = "";
        searchText = "";
        videoPlayer?.Stop();
        fullScreenVideo?.SceneObject.SetActive(false);
    }

    private void OnPageChanged(int offset, int limit) => Request(searchText, offset);

    private SceneObject? Spinner => spinner ?? StaticItems.Instance?.spinner;
    private ConfirmationPanel? Dialog => confirmationPanel ?? StaticItems.Instance?.confirmationPanel;

    /// <summary>Asks for the page at the pager's offset with the current search.</summary>
    public void GetFaqs() => Request(searchText, _offset);

    /// <summary>
    /// The search and offset become the window's only once their page arrives: a search without
    /// matches leaves the rows, the pager and the search that were shown.
    /// </summary>
    private void Request(string search, int offset)
    {
        Spinner?.SetActive(true);
        var service = GenericDataService.Instance;
        if (service == null)
        {
            Spinner?.SetActive(false);
            EngineLog.Error("FAQ: no data service to ask.");
            return;
        }
        service.GET<Faq>(Limit, offset, search, (error, page) => OnPage(error, page, search), "");
    }

    private void OnPage(APIError? error, Paginated<Faq>? page, string search)
    {
        Spinner?.SetActive(false);
        if (!IsActiveAndEnabled) return;
        if (error != null) Dialog?.ShowError(error);
        else if (page != null && page.data.Count > 0)
        {
            searchText = search;
            PopulateFaqs(page);
        }
        else Dialog?.ShowError(NoFaqText, "Okay", null);
    }

    public void OnSearch() => Request(inputField?.Text ?? "", 0);

    public void PopulateFaqs(Paginated<Faq> paginated)
    {
        videoPlayer?.Stop();
        foreach (var row in _rows) if (row.IsAlive) Destroy(row.SceneObject);
        _rows.Clear();
        if (contentParent != null)
            for (int i = contentParent.ChildCount - 1; i >= 0; i--) Destroy(contentParent.GetChild(i).SceneObject);

        int limit = paginated.limit > 0 ? paginated.limit : Limit;
        _offset = Math.Max(0, paginated.offset);
        if (pagination != null)
        {
            pagination.length = paginated.totalCount;
            // Show the page without asking the server again.
            var action = pagination.action;
            pagination.action = null;
            pagination.ChangePage(_offset / Math.Max(1, limit));
            pagination.action = action;
        }
        if (faqController != null && contentParent != null)
        {
            foreach (var faq in paginated.data)
            {
                var o = faqController.Instantiate(contentParent);
                o.SetActive(true);
                var row = o.GetComponent<FaqController>();
                if (row == null) continue;
                if (row.videoController != null) row.videoController.fullScreenVideo = fullScreenVideo;
                row.Set(faq, videoPlayer);
                _rows.Add(row);
            }
        }
        pageControl?.SetActive(pagination != null && pagination.PageCount > 1);
    }
}

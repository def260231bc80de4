using System.Collections;
using System.Globalization;
using Lumora.Engine;
using Model.Common;
using Newtonsoft.Json;

using Lumora.Game;

namespace Service;

/// <summary>
/// The one client of the back end's HTTP services. Every call returns at once; its answer, error or
/// result, is queued and handed to the callback in this component's update, on the main loop. Every
/// call ends in exactly one callback unless the service itself is disabled or destroyed first.
/// </summary>
public partial class GenericDataService : Component
{
    public static GenericDataService? Instance => GameContext.Current?.Get<GenericDataService>();

    /// <summary>A transfer that has not ended after this long is abandoned and reported as an error.</summary>
    public static float TimeoutSeconds
    {
        get => GameContext.Current?.restTimeoutSeconds ?? 30f;
        set => GameContext.Required.restTimeoutSeconds = value;
    }

    public readonly Queue<ActionQ> actionQs = new();

    private enum Completion { Single, List, Map, Page }

    private enum LogStyle { None, ShimUrl, PlatformGetting, ShimPosting }

    protected override void OnEnable() => GameContext.Of(Scene).Set(this);

    protected override void OnDestroy() => GameContext.Of(Scene).Clear(this);

    /// <summary>Drains the queue; a callback that throws ends this frame's drain, the rest wait for the next.</summary>
    protected override void Update()
    {
        while (actionQs.Count > 0)
        {
            var next = actionQs.Dequeue();
            try
            {
                next.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.Error("REST callback failed: " + RestSecrets.Mask(e.ToString()));
                return;
            }
        }
    }

    // ---------- URLs ----------

    /// <summary>The base address of a model type, or null when none is known (no game server picked).</summary>
    public static string? GetApiUrl<T>() => RestBases.For(RestBases.KindOf(typeof(T).Name));

    /// <summary>base + "Controllers/" + type name + "/" + path.</summary>
    public static string? BuildUrl<T>(string? path)
    {
        var b = GetApiUrl<T>();
        return b == null ? null : b + "Controllers/" + typeof(T).Name + "/" + (path ?? "");
    }

    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Join(string? method, int id) => (method ?? "") + "/" + Dec(id);

    // ---------- operations ----------

    /// <summary>HTTP POST of "{}" (the name says GET).</summary>
    public void GET<T>(string? method, Action<APIError?, T?>? callback)
        => Post<T, T>(method, "{}", callback, LogStyle.None);

    /// <summary>HTTP POST of "{}" for a list.</summary>
    public void GETAll<T>(string? method, Action<APIError?, List<T>?>? callback)
        => Post<T, List<T>>(method, "{}", callback, LogStyle.None);

    /// <summary>HTTP POST of the entity as JSON; a null entity sends the body null.</summary>
    public void POST<T>(T? entity, string? method, Action<APIError?, T?>? callback)
        => Post<T, T>(method, RestJson.Serialize(entity), callback, LogStyle.None);

    public void GetById<T>(int id, Action<APIError?, T?>? callback)
        => Get<T, T>(Dec(id), Completion.Single, callback, LogStyle.None);

    public void GetById<T>(int id, string? method, Action<APIError?, T?>? callback)
        => Get<T, T>(Join(method, id), Completion.Single, callback, LogStyle.None);

    public void GetById<T, TResult>(int id, string? method, Action<APIError?, TResult?>? callback)
        => Get<T, TResult>(Join(method, id), Completion.Single, callback, LogStyle.None);

    public void GetByMethod<T>(string? method, Action<APIError?, T?>? callback)
        => Get<T, T>(method, Completion.Single, callback, LogStyle.ShimUrl);

    public void GetByMethod<T, TResult>(string? method, Action<APIError?, TResult?>? callback)
        => Get<T, TResult>(method, Completion.Single, callback, LogStyle.ShimUrl);

    public void GetChildrenById<T>(int id, string? method, Action<APIError?, List<T>?>? callback)
        => Get<T, List<T>>(Join(method, id), Completion.List, callback, LogStyle.PlatformGetting);

    public void GetListById<T>(int id, Action<APIError?, List<T>?>? callback)
        => Get<T, List<T>>(Dec(id), Completion.List, callback, LogStyle.PlatformGetting);

    public void GetListByMethod<T>(string? method, Action<APIError?, List<T>?>? callback)
        => Get<T, List<T>>(method, Completion.List, callback, LogStyle.ShimPosting);

    /// <summary>An HTTP GET, whatever the name says.</summary>
    public void PostListByMethod<T>(string? method, Action<APIError?, List<T>?>? callback)
    {
        Debug.Log("Calling Get list by method");
        GetListByMethod(method, callback);
    }

    public void GetDictionaryByMethod<T>(string? method, Action<APIError?, Dictionary<int, T>?>? callback)
        => Get<T, Dictionary<int, T>>(method, Completion.Map, callback, LogStyle.ShimPosting);

    /// <summary>GET of "page?limit=&amp;offset=&amp;name=&amp;filter=".</summary>
    public void GET<T>(int limit, int offset, string? search, Action<APIError?, Paginated<T>?>? callback, string? filter = null)
        => Get<T, Paginated<T>>("page?limit=" + Dec(limit) + "&offset=" + Dec(offset) + "&name=" + Q(search) + "&filter=" + Q(filter),
            Completion.Page, callback, LogStyle.ShimPosting);

    /// <summary>GET of the caller's suffix straight after the type name, with "?limit=&amp;offset=&amp;name=&amp;id=".</summary>
    public void GET<T>(string? customP, int id, int limit, int offset, string? search, Action<APIError?, Paginated<T>?>? callback)
    {
        var query = "?limit=" + Dec(limit) + "&offset=" + Dec(offset) + "&name=" + Q(search) + "&id=" + Dec(id);
        var b = GetApiUrl<T>();
        var url = b == null ? null : b + "Controllers/" + typeof(T).Name + (customP ?? "") + query;
        Start<Paginated<T>>(url, null, Completion.Page, callback, LogStyle.ShimPosting);
    }

    /// <summary>
    /// GET whose callback takes no answer: called once the transfer ends with any status; on a
    /// transport failure it is not called and the failure is logged as an error.
    /// </summary>
    public void GenericGet<T>(string? method, Action? callback)
    {
        var url = BuildUrl<T>(method);
        StartRoutine(GenericGetCall(url, callback));
    }

    /// <summary>
    /// The static database document (method "All" of the Database controller), read and prepared
    /// off the main loop; the caller polls it from the frame loop.
    /// </summary>
    public static DatabaseDownload GetDatabase()
        => DatabaseDownload.Start(BuildUrl<Database>("All"), TimeSpan.FromSeconds(Math.Max(1f, TimeoutSeconds * 4f)));

    private static string Q(string? text) => Uri.EscapeDataString(text ?? "");

    // ---------- routines ----------

    private void Get<T, TResult>(string? path, Completion kind, Action<APIError?, TResult?>? callback, LogStyle log)
        => Start(BuildUrl<T>(path), null, kind, callback, log);

    private void Post<T, TResult>(string? path, string body, Action<APIError?, TResult?>? callback, LogStyle log)
        => Start(BuildUrl<T>(path), body, Completion.Single, callback, log);

    private void Start<TResult>(string? url, string? body, Completion kind, Action<APIError?, TResult?>? callback, LogStyle log)
        => StartRoutine(Call(url, body, kind, callback, log));

    private IEnumerator Call<TResult>(string? url, string? body, Completion kind, Action<APIError?, TResult?>? callback, LogStyle log)
    {
        if (RestBases.Unusable(url) is { } unusable)
        {
            yield return null;
            Queue(callback, new APIError(0, url == null ? "No server" : "Malformed URL", unusable), default);
            yield break;
        }
        var shown = RestSecrets.Mask(url);
        switch (log)
        {
            case LogStyle.ShimUrl: Debug.Log(shown); break;
            case LogStyle.PlatformGetting: EngineLog.Info("Getting path " + shown); break;
            case LogStyle.ShimPosting: Debug.Log("Posting to path " + shown); break;
        }
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, TimeoutSeconds));
        // The static database document is the one large answer; everything else is small.
        var limit = typeof(TResult) == typeof(Database) ? RestLimits.DocumentBytes : RestLimits.AnswerBytes;
        var transfer = body == null ? RestTransfer.Get(url!, timeout, limit) : RestTransfer.Post(url!, body, timeout, limit);
        while (!transfer.IsDone) yield return null;
        if (log == LogStyle.ShimPosting) Debug.Log("ENDED NA DITO " + shown);
        StartRoutine(Complete(transfer, kind, callback));
    }

    private IEnumerator Complete<TResult>(RestTransfer transfer, Completion kind, Action<APIError?, TResult?>? callback)
    {
        yield return null;
        var response = transfer.Response;
        var shown = RestSecrets.Mask(transfer.Url);
        if (response.Failed)
        {
            if (response.TransportFailed) EngineLog.Error(transfer.FailureLine());
            if (kind is Completion.Single or Completion.Map) Debug.Log(shown);
            Queue(callback, CreateError(response), default);
            yield break;
        }
        TResult? result;
        try
        {
            result = RestJson.Deserialize<TResult>(response.Text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or OverflowException or InvalidCastException)
        {
            // Every family reports an unreadable answer, so that its caller is never left waiting.
            Debug.Log(shown, e.Message);
            Queue(callback, new APIError(response.StatusCode, e.Source ?? "Newtonsoft.Json", e.Message), default);
            yield break;
        }
        Queue(callback, null, result);
    }

    private IEnumerator GenericGetCall(string? url, Action? callback)
    {
        if (url == null)
        {
            Debug.LogError("No server address is known for this request.");
            yield break;
        }
        var transfer = RestTransfer.Get(url, TimeSpan.FromSeconds(Math.Max(0.001, TimeoutSeconds)));
        while (!transfer.IsDone) yield return null;
        var response = transfer.Response;
        if (response.TransportFailed)
        {
            EngineLog.Error(transfer.FailureLine());
            Debug.LogError(RestSecrets.Mask(url));
            Debug.LogError(response.ErrorText);
            Debug.LogError(RestSecrets.Mask(response.Text));
            yield break;
        }
        callback?.Invoke();
    }

    /// <summary>
    /// The error of a failed transfer: the back end's error body when it reads as one, else a record
    /// whose name and message are the transfer's error text; the status is always the response's.
    /// </summary>
    public static APIError CreateError(RestResponse response)
    {
        APIError? error = null;
        if (!string.IsNullOrEmpty(response.Text))
        {
            try { error = RestJson.Deserialize<APIError>(response.Text); }
            catch (Exception e) when (e is JsonException or ArgumentException or FormatException or OverflowException or InvalidCastException) { error = null; }
        }
        if (error?.error == null) error = new APIError(0, response.ErrorText, response.ErrorText);
        error.error!.statusCode = response.StatusCode;
        return error;
    }

    private void Queue<TResult>(Action<APIError?, TResult?>? callback, APIError? error, TResult? result)
        => actionQs.Enqueue(new ActionQ<TResult>(callback, error, result));
}

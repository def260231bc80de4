using Lumora.Game;
using Service;

namespace Model;

/// <summary>The version gate: which application versions may play, and whether the servers are down.</summary>
public class Version : GenericModel
{
    public static Version? Instance
    {
        get => GameContext.Current?.version;
        set => GameContext.Required.version = value;
    }

    public List<string>? versions;
    public bool isMaintenance;
    public string? link;
    public string? linkIos;
    public string? bucketUrl;

    public string? Link => link;

    /// <summary>Fetches the record; <see cref="Instance"/> becomes the answer, or nothing on failure.</summary>
    public static void Get(Action<APIError?, Version?>? callback)
    {
        Service().GET<Version>("", (error, version) =>
        {
            Instance = error == null ? version : null;
            callback?.Invoke(error, version);
        });
    }

    internal static GenericDataService Service()
        => GenericDataService.Instance ?? throw new InvalidOperationException("The data service is not running.");
}

using InGame;
using Lumora.Engine;
using Lumora.Engine.Platform;
using Lumora.Game;
using UI;

namespace Multiplayer;

public sealed partial class ActionListener
{
    /// <summary>The store page of the newest version: the version record's link unless set here.</summary>
    public static string? VersionLink
    {
        get => GameContext.Current?.versionLink ?? Model.Version.Instance?.Link;
        set => GameContext.Required.versionLink = value;
    }

    /// <summary>The connection-level messages; touches nothing else, so the catalogue can read it.</summary>
    internal void RegisterBuiltIns(ActionTable on)
    {
        on.On(MessageTypes.update, PopUpUpdate);
        on.On(MessageTypes.connect, Connected);
        on.On<LongMessage>(MessageTypes.initiated, Initiated);
        on.On(MessageTypes.eventChannel, EventChannel);
        // The echo carries nothing; its handler looks only at how and when it arrived.
        on.OnFields(MessageTypes.ping, Ping);
        on.On(MessageTypes.disconnect, Disconnect);
    }

    private void Connected() => Client.Instance?.Connected();

    // The echo index is reset when a connection's socket manager is made, whose ring starts
    // at 0 then; resetting here would misalign every echo that came before the server time.
    private void Initiated(LongMessage message) => Client.Instance?.Initiated(message);

    private void EventChannel()
    {
        var channel = Client.Instance?.channel;
        Debug.Log("EVENT" + (channel?.isEvent == true ? "True" : "False"));
        if (channel != null) channel.isEvent = true;
    }

    private void Ping(DataStreamReader reader)
    {
        // Only the TCP echo is matched against the ring; the UDP keep-alive echo is ignored.
        if (!reader.isReliable) return;
        var client = Client.Instance;
        var manager = client?.tcpClient;
        if (client == null || manager == null) return;
        client.Ping(manager.MatchEcho(reader.received));
    }

    private void Disconnect() => Client.Instance?.Disconnect();

    private void PopUpUpdate()
    {
        var panel = StaticItems.Instance?.confirmationPanel;
        if (panel == null) return;
        panel.Show("Download new version", "Download", DownloadUpdate, "Close", () => Scene.Platform().Quit(), ConfirmationType.None);
    }

    private static void DownloadUpdate() => CheckUpdate.DownloadNewVersion(() => OpenStoreLink(VersionLink));

    /// <summary>The link comes from the configuration service: only web pages are opened.</summary>
    internal static bool OpenStoreLink(string? link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError("update link refused");
            return false;
        }
        return Scene.Current.Platform().OpenUrl(uri.AbsoluteUri);
    }
}

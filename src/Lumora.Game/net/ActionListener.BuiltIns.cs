using InGame;
using Lumora.Engine.Platform;
using Lumora.Game;
using UI;

namespace Multiplayer;

public sealed partial class ActionListener
{
    /// <summary>The store page of the newest version: the version record's link unless set here.</summary>
    public static string? VersionLink
    {
        get => _versionLink ?? Model.Version.Instance?.Link;
        set => _versionLink = value;
    }

    private static string? _versionLink;

    private void RegisterBuiltIns()
    {
        actions.Add(MessageTypes.update, PopUpUpdate);
        actions.Add(MessageTypes.connect, Connected);
        actions.Add(MessageTypes.initiated, Initiated);
        actions.Add(MessageTypes.eventChannel, EventChannel);
        actions.Add(MessageTypes.ping, Ping);
        actions.Add(MessageTypes.disconnect, Disconnect);
    }

    private void Connected(DataStreamReader reader) => Client.Instance?.Connected();

    private void Initiated(DataStreamReader reader)
    {
        // The echo index is reset when a connection's socket manager is made, whose ring starts
        // at 0 then; resetting here would misalign every echo that came before the server time.
        var message = new LongMessage(reader);
        Client.Instance?.Initiated(message);
    }

    private void EventChannel(DataStreamReader reader)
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
        int ms = (int)((reader.received - manager.pingSend[_pingCtr]) * 1000f);
        _pingCtr++;
        client.Ping(ms);
    }

    private void Disconnect(DataStreamReader reader) => Client.Instance?.Disconnect();

    private void PopUpUpdate(DataStreamReader reader)
    {
        var panel = StaticItems.Instance?.confirmationPanel;
        if (panel == null) return;
        panel.Show("Download new version", "Download", DownloadUpdate, "Close", () => PlatformServices.Services.Quit(), ConfirmationType.None);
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
        return PlatformServices.Services.OpenUrl(uri.AbsoluteUri);
    }
}

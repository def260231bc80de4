/*
 * Drives the FAQ screen against a local HTTP server and checks its pages, its search, what each
 * row shows and how its videos play. Each test builds its own Window, which puts the screen, a
 * dialog and a spinner on one canvas, then acts on the manager and steps frames in Await until the
 * answer has been applied. The server belongs to the class fixture, so its request log is shared
 * between tests, and requests must be cleared before a test compares the log as a whole.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.EndToEnd.Tests.Rest;
using Lumora.Game.Scenes;
using Lumora.LocalServer.Http;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Faq;

/// <summary>The FAQ window against the stand-in: its pages, its search, and a video that plays through ffmpeg.</summary>
[Collection("faq")]
public class FaqTests : IClassFixture<LocalHttpFixture>
{
    private readonly LocalHttpServer _server;

    public FaqTests(LocalHttpFixture fixture) => _server = fixture.Server;

    private sealed class Window : IDisposable
    {
        /// <summary>
        /// Await reads the spinner and the search test reads the confirmation panel, so both have
        /// to be assigned before the window is opened.
        /// </summary>
        public Window(LocalHttpServer server)
        {
            Rest = new RestHarness(server);
            var canvas = new SceneObject(Rest.Host.Scene, "Canvas", null, ui: true);
            canvas.AddComponent<Canvas>();
            Manager = FaqScreen.Build(canvas.Transform);
            Manager.confirmationPanel = ConfirmationPanel.Build(canvas.Transform);
            Manager.spinner = new SceneObject(Rest.Host.Scene, "Spinner", canvas.Transform, ui: true);
        }

        public RestHarness Rest { get; }
        public FaqManager Manager { get; }
        /// <summary>
        /// ToArray takes a snapshot, so a value kept from earlier can be compared after the rows
        /// have been replaced.
        /// </summary>
        public string[] Questions => Manager.Rows.Select(r => r.text!.Value).ToArray();

        /// <summary>Runs until a page other than <paramref name="before"/> is shown, or a dialog opens.</summary>
        public void Await(Func<bool> until)
        {
            // The caller's condition and a hidden spinner must hold in the same check, so a
            // condition that is already true while a request is running does not end the wait.
            Assert.True(Rest.Pump(() => until() && !Manager.spinner!.ActiveSelf), "no answer from the stand-in");
            Rest.Frames(2);
        }

        /// <summary>
        /// Waiting for any row is enough on a new window only. A reopened one still holds its old
        /// rows, so the reopening loop waits for the old first row to die instead.
        /// </summary>
        public void Open()
        {
            Manager.SceneObject.SetActive(true);
            Await(() => Manager.Rows.Count > 0);
        }

        public void Dispose() => Rest.Dispose();
    }

    /// <summary>
    /// Keeps the order of the server's log, so the last element is the latest page request;
    /// requests for other paths are left out.
    /// </summary>
    private List<string> FaqQueries()
    {
        var list = new List<string>();
        foreach (var r in _server.Requests) if (r.PathAndQuery.StartsWith("/api/Controllers/Faq/page", StringComparison.Ordinal)) list.Add(r.PathAndQuery);
        return list;
    }

    /// <summary>
    /// Compared as a whole string: the empty name and filter must be sent too, in this order.
    /// </summary>
    private static readonly string FirstPage = $"/api/Controllers/Faq/page?limit={FaqScreen.PageSize}&offset=0&name=&filter=";

    private void ClearRequests() { while (_server.Requests.TryDequeue(out _)) { } }

    [Fact]
    public void Pages_search_and_reopening()
    {
        using var w = new Window(_server);
        var all = _server.Faq.Entries.Select(e => e.Name).ToList();
        const int n = FaqScreen.PageSize;
        ClearRequests();
        w.Open();
        Assert.Equal(all.Take(n), w.Questions);
        Assert.Equal(FirstPage, FaqQueries()[^1]);
        Assert.True(w.Manager.pageControl!.ActiveSelf);

        // Page 2 of the whole list.
        var first = w.Manager.Rows[0];
        // ChangePage counts from zero, so 1 asks for offset n. Both pages may have equally many
        // rows, so the death of the old first row, not the count, shows that the page changed.
        w.Manager.pagination!.ChangePage(1);
        w.Await(() => !first.IsAlive);
        Assert.Equal(all.Skip(n).Take(n), w.Questions);

        // A search starts at its first page; its page 2 is page 2 of the matches.
        var matches = all.Where(n => n.StartsWith("How do I", StringComparison.Ordinal)).ToList();
        // The matches must fill more than one page, or page 2 would be empty, and be fewer than
        // all entries, or an ignored search would pass.
        Assert.True(matches.Count > n && matches.Count < all.Count);
        // Typed in lower case while the expected entries begin with "How do I": the search has to
        // ignore case.
        w.Manager.inputField!.Text = "how do i";
        first = w.Manager.Rows[0];
        w.Manager.OnSearch();
        w.Await(() => !first.IsAlive);
        Assert.Equal(matches.Take(n), w.Questions);
        first = w.Manager.Rows[0];
        w.Manager.pagination.ChangePage(1);
        w.Await(() => !first.IsAlive);
        Assert.Equal(matches.Skip(n).Take(n), w.Questions);
        // The offset is counted within the matches, and the spaces of the search text travel as
        // %20.
        Assert.EndsWith($"limit={n}&offset={n}&name=how%20do%20i&filter=", FaqQueries()[^1]);

        // A search without matches says so and leaves the rows, the page and the search in place.
        var shown = w.Questions;
        w.Manager.inputField.Text = "no such question";
        w.Manager.OnSearch();
        // No row is replaced here, so the dialog is the only sign that the answer came.
        w.Await(() => w.Manager.confirmationPanel!.IsOpen);
        Assert.Contains(FaqManager.NoFaqText, w.Manager.confirmationPanel!.text!.Value);
        Assert.Equal(shown, w.Questions);
        // The field already holds the new text; searchText keeps the last search that found
        // something, which paging goes on using.
        Assert.Equal("how do i", w.Manager.searchText);

        // Closing forgets the search; opening again asks for the first page of everything, twice over.
        for (int i = 0; i < 2; i++)
        {
            w.Manager.SceneObject.SetActive(false);
            Assert.Equal("", w.Manager.inputField.Text);
            // Cleared after closing and before opening, so the comparison below proves that
            // reopening sends exactly one request.
            ClearRequests();
            // The rows outlive the closing, so the old first row can still be taken here and
            // watched until it is replaced.
            first = w.Manager.Rows[0];
            w.Manager.SceneObject.SetActive(true);
            w.Await(() => !first.IsAlive && w.Manager.Rows.Count > 0);
            Assert.Equal([FirstPage], FaqQueries());
            Assert.Equal(all.Take(n), w.Questions);
        }
    }

    [Fact]
    public void Rows_show_only_what_their_entry_has()
    {
        using var w = new Window(_server);
        w.Open();
        var entries = _server.Faq.Entries;
        // Row i can be paired with entry i because the first page starts at offset 0.
        for (int i = 0; i < w.Manager.Rows.Count; i++)
        {
            var row = w.Manager.Rows[i];
            Assert.Equal(entries[i].Answer != null, row.answer!.SceneObject.ActiveSelf);
            Assert.Equal(entries[i].HasVideo, row.videoController!.SceneObject.ActiveSelf);
            if (entries[i].Answer != null) Assert.Equal("ANSWER: " + entries[i].Answer, row.answer.Value);
        }
    }

    [Fact]
    public void A_video_row_plays_pauses_on_a_held_frame_and_seeks_within_the_clip()
    {
        Assert.True(Lumora.ContentBuilder.SampleClip.Build(out var why) != null, why);
        using var w = new Window(_server);
        w.Open();
        var rows = w.Manager.Rows.Where(r => r.url != null).ToList();
        Assert.True(rows.Count >= 2);
        var player = w.Manager.videoPlayer!;
        var vc = rows[0].videoController!;

        // Opening a row hands its address to the shared player but does not start it; playing
        // takes a separate PlayOrPause(true).
        rows[0].toggle!.IsOn = true;
        Assert.Equal(rows[0].url, player.Url);
        Assert.False(player.IsPlaying);
        Assert.True(vc.play!.SceneObject.ActiveSelf);

        vc.PlayOrPause(true);
        Assert.True(w.Rest.Pump(() => player.FramesShown >= 10, 20), "no frames: " + player.Unavailable);
        Assert.Null(player.Unavailable);
        Assert.Same(player.Texture, vc.rawImage!.Texture);
        Assert.Equal((1280, 720), (player.Texture!.Width, player.Texture.Height));
        Assert.Equal(Theme.VideoLit, vc.rawImage.Color);
        // The clip's tone is decoded along with the picture and plays through the window's speaker.
        Assert.True(w.Rest.Pump(() => player.Sound is Lumora.Engine.Video.PcmRing { Buffered: > 0 }, 20), "no sound decoded");
        Assert.True(player.TargetAudioSource!.IsPlaying);

        // The full-screen player shows the same picture; pausing there pauses the row too.
        var full = w.Manager.fullScreenVideo!;
        vc.ToggleFullScreen();
        w.Rest.Frames(2);
        Assert.True(full.SceneObject.ActiveSelf);
        Assert.Same(player.Texture, full.rawImage!.Texture);
        Assert.True(full.pause!.SceneObject.ActiveSelf);
        full.PlayOrPause(false);
        Assert.False(player.IsPlaying);
        Assert.True(player.TargetAudioSource.IsPaused);
        Assert.True(vc.play.SceneObject.ActiveSelf);
        Assert.False(vc.pause!.SceneObject.ActiveSelf);
        vc.ToggleFullScreen();
        Assert.False(full.SceneObject.ActiveSelf);

        long held = player.FramesShown;
        // The clone has bytes of its own, so a frame drawn into the texture later could not change
        // both sides of the comparison.
        var pixels = (byte[])player.Texture.GetRawPixels().Clone();
        w.Rest.Frames(30);
        Assert.Equal(held, player.FramesShown);
        Assert.Equal(pixels, player.Texture.GetRawPixels());

        // Seeks stay on the clip: back from under 10 s lands on 0, forward past the end on its length.
        vc.Backward();
        Assert.Equal(0, player.Time);
        vc.Forward();
        Assert.Equal(player.Length, player.Time, 3);
        // Guards the check above, which a length of 0 would also satisfy.
        Assert.True(player.Length > 2.5 && player.Length < 3.5);

        // Opening the second row stops the first video and prepares the second, paused.
        rows[1].toggle!.IsOn = true;
        Assert.False(rows[0].toggle!.IsOn);
        Assert.Equal(rows[1].url, player.Url);
        Assert.False(player.IsPlaying);
        // The button itself was switched on by the pause; ActiveInHierarchy also counts its
        // parents, which the closed row hides.
        Assert.False(vc.play.SceneObject.ActiveInHierarchy);
        Assert.True(rows[1].videoController!.play!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_video_from_another_protocol_shows_the_unavailable_line()
    {
        using var w = new Window(_server);
        w.Open();
        var row = w.Manager.Rows.First(r => r.url != null);
        // Replaced before the toggle, since opening the row is what passes the address to the
        // player.
        row.url = "file:///etc/passwd";
        row.toggle!.IsOn = true;
        row.videoController!.PlayOrPause(true);
        w.Rest.Frames(3);
        Assert.False(w.Manager.videoPlayer!.IsPlaying);
        Assert.True(row.videoController.unavailable!.SceneObject.ActiveSelf);
        Assert.Equal("video unavailable", row.videoController.unavailable.Value);
    }
}

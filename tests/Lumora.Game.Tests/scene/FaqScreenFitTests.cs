/*
 * Lays out the FAQ window in a headless host at a given size, fills it with a page of long
 * questions and opens the first row. It then measures named parts against the window edges and
 * each text against its box. Faults are gathered in a list and asserted once at the end, so one
 * run shows them all.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.UI;
using Lumora.Engine.Video;
using Lumora.Game.Scenes;
using Model;
using Model.Common;
using Service;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Scenes;

/// <summary>The FAQ window with a full page and its first row open: inside the window at every size, no text cut.</summary>
public class FaqScreenFitTests
{
    /// <summary>
    /// Stands in for a video decoder: it reports no info and no failure and never yields a frame,
    /// so opening a row with a video path decodes nothing.
    /// </summary>
    private sealed class NoDecoder : IVideoDecoder
    {
        public VideoInfo? Info => null;
        public string? Failure => null;
        public bool Ended => false;
        public void Open(string url, double startSeconds) { }
        public void Close() { }
        public bool TryTakeFrame(double time, Span<byte> target, out double frameTime) { frameTime = 0; return false; }
        public void Dispose() { }
    }

    [Theory]
    [MemberData(nameof(ScreenFitTests.Sizes), MemberType = typeof(ScreenFitTests))]
    public void The_open_window_fits_with_its_texts_whole(int w, int h)
    {
        using var host = new EngineHost(new HeadlessBackend(new SteppedTimeSource(0.1), new Vector2(w, h)));
        host.Scene.SetService(new VideoDecoders(() => new NoDecoder()));
        var canvas = new SceneObject(host.Scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        ScreenFit.On(canvas);
        var faq = FaqScreen.Build(canvas.Transform);
        faq.SceneObject.SetActive(true);
        // Lets the window go through a frame while empty, before the entries arrive.
        host.Step();
        var entries = new List<object>();
        for (int i = 0; i < FaqScreen.PageSize; i++)
            entries.Add(new { name = "A question that is rather long, as some of them are, number " + i, answer = "An answer of one line.", path = "cdn.example/help.mp4" });
        // Goes through JSON both ways, so the page is built by the same deserializer settings that
        // RestJson applies elsewhere.
        var page = RestJson.Deserialize<Paginated<Faq>>(RestJson.Serialize(new { data = entries, offset = 0, limit = FaqScreen.PageSize, count = 11 }))!;
        faq.PopulateFaqs(page);
        host.Step();
        faq.Rows[0].toggle!.IsOn = true;
        // Gives the opened row several frames to settle before anything is measured.
        for (int i = 0; i < 3; i++) host.Step();

        var faults = new List<string>();
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var name in new[] { "Panel", "SearchField", "SearchButton", "Pager", "Close", "Picture", "FullScreen" })
        {
            // First throws when no active object has the name, so a missing or hidden part fails
            // the test as well.
            var rt = faq.SceneObject.GetComponentsInChildren<RectTransform>(true).First(t => t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy);
            rt.GetWorldCorners(c);
            // Corners 0 and 2 are opposite ones, lowest and highest in both axes. Half a pixel of
            // overshoot is allowed for rounding, and a part less than 10 wide or high counts as
            // collapsed.
            if (c[0].X < -0.5f || c[0].Y < -0.5f || c[2].X > w + 0.5f || c[2].Y > h + 0.5f || c[2].X - c[0].X < 10f || c[2].Y - c[0].Y < 10f)
                faults.Add($"{name} at ({c[0].X:0},{c[0].Y:0})-({c[2].X:0},{c[2].Y:0})");
        }
        foreach (var t in faq.SceneObject.GetComponentsInChildren<Text>())
        {
            if (t.Value.Length == 0 || t.SceneObject.Name == "Unavailable") continue;
            var r = t.RectTransform.Rect;
            // Compares the height the text wants at its present width with the height it has, with
            // one unit to spare.
            if (t.PreferredHeight > r.Height + 1f || r.Width < 1f) faults.Add($"text '{t.Value}' needs {t.PreferredHeight:0} of {r.Height:0}");
        }
        Assert.True(faults.Count == 0, $"{w}x{h}:\n" + string.Join("\n", faults));
    }
}

/*
 * Compares the draw list built while hidden children are skipped with the one a forced full layout
 * gives. Layer sets up 24 plates, of which 8 are shown, and its Step moves the shown ones before
 * running a frame, so there is something to build in each frame. One test counts the skipped
 * visits; the other makes a change, steps the layer, and checks the commands one by one against a
 * forced run.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Xunit;

namespace Lumora.Engine.Tests.UI;

/// <summary>A layer of many plates, most hidden, some moving each frame: the hidden ones are left out of the walk.</summary>
public class LeftOutChildrenTests
{
    private const int Plates = 24;

    private sealed class Layer : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly SceneObject Root;
        /// <summary>
        /// The lists run in parallel: index i is the same plate in both, first the outer object and
        /// then its child that is switched on and off.
        /// </summary>
        public readonly List<SceneObject> Plates = new(), Shown = new();

        public Layer()
        {
            Root = UiFixture.Make("plates", F.Root, Vector2.Zero, new Vector2(800, 600));
            // The outer class's name is needed here, because inside Layer plain Plates means the
            // list.
            for (int i = 0; i < LeftOutChildrenTests.Plates; i++)
            {
                var plate = UiFixture.Make("plate" + i, Root.Transform, new Vector2(-300 + i * 25, -200 + i * 15), new Vector2(60, 20));
                var shown = UiFixture.Make("shown", plate.Transform, Vector2.Zero, new Vector2(60, 20));
                // The colours repeat after ten plates, so the "P" + i text is what tells plates 0
                // and 10 apart in the draw list.
                shown.AddComponent<Image>().Color = new Color(0.1f * (i % 10), 0.5f, 0.2f, 1f);
                UiFixture.Make("name", shown.Transform, Vector2.Zero, new Vector2(60, 12)).AddComponent<Text>().Value = "P" + i;
                // Every third plate is on the screen; the rest hide their shown part, as plates off the screen do.
                if (i % 3 != 0) shown.SetActive(false);
                Plates.Add(plate);
                Shown.Add(shown);
            }
            // Its inner part is hidden too, as 4 is not divisible by 3, so both objects must be
            // switched on before it shows.
            Plates[4].SetActive(false); // one whose owner left: the whole plate off
            Step();
            Step();
        }

        // The plates on the screen follow their owners every frame, so the layer is walked every frame.
        public void Step()
        {
            // Destroyed plates stay in the lists, so IsAlive is tested before a transform is
            // touched. Hidden plates are not moved.
            for (int i = 0; i < Plates.Count; i++)
                if (Plates[i].IsAlive && Shown[i].IsAlive && Shown[i].ActiveSelf) ((RectTransform)Plates[i].Transform).Position += new Vector3(1.5f, -0.5f, 0f);
            F.Host.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Hidden_plates_are_left_out_of_the_walk_while_the_shown_ones_move()
    {
        using var l = new Layer();
        int before = l.F.Ui.Builder.LeftOutVisits;
        for (int i = 0; i < 3; i++) l.Step();
        // 16 hidden plates and the one switched off, in each of the 3 builds.
        Assert.Equal(before + 3 * 16, l.F.Ui.Builder.LeftOutVisits);
    }

    /// <summary>
    /// Each text must match a case label below exactly: the switch has no default, so an unmatched
    /// one would change nothing and still pass.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "show a hidden plate", "switch a plate back on", "move a hidden plate, then show it", "recolour inside a hidden plate, then show it",
        "put a hidden plate first, then show it", "add a plate", "destroy a shown plate", "hide a shown plate, then show it again",
        "show every plate",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_left_out_plate_comes_back_as_a_full_rebuild_draws_it(string change)
    {
        using var l = new Layer();
        switch (change)
        {
            case "show a hidden plate": l.Shown[5].SetActive(true); break;
            case "switch a plate back on": l.Shown[4].SetActive(true); l.Plates[4].SetActive(true); break;
            case "move a hidden plate, then show it":
                ((RectTransform)l.Plates[7].Transform).AnchoredPosition = new Vector2(200, 100);
                // This frame is built while the plate is still left out, so the move has to
                // survive a build that skipped it. The recolouring and reordering cases step in
                // between for the same reason.
                l.Step();
                l.Shown[7].SetActive(true);
                break;
            case "recolour inside a hidden plate, then show it":
                l.Shown[8].GetComponent<Image>()!.Color = Color.Red;
                l.Step();
                l.Shown[8].SetActive(true);
                break;
            case "put a hidden plate first, then show it":
                // Sibling order decides the order of the draw commands, so the plate must come
                // back at the front and not in its old place.
                l.Plates[10].Transform.SetAsFirstSibling();
                l.Step();
                l.Shown[10].SetActive(true);
                break;
            case "add a plate":
                var plate = UiFixture.Make("new", l.Root.Transform, new Vector2(50, 50), new Vector2(40, 40));
                plate.AddComponent<Image>().Color = Color.Blue;
                break;
            case "destroy a shown plate": l.F.Scene.DestroyImmediate(l.Plates[3]); break;
            case "hide a shown plate, then show it again":
                l.Shown[6].SetActive(false);
                // The plate goes through frames as a hidden one before it returns, with its
                // position unchanged meanwhile.
                l.Step();
                l.Step();
                l.Shown[6].SetActive(true);
                break;
            case "show every plate":
                foreach (var s in l.Shown) s.SetActive(true);
                l.Plates[4].SetActive(true);
                break;
        }
        l.Step();
        l.Step();
        // The copy is taken before the forced run builds the list anew. RunLayout is called
        // directly and not through Step, so no plate moves between the two lists.
        var part = l.F.Ui.DrawList.Commands.ToArray();
        l.F.Ui.RunLayout(force: true);
        var full = l.F.Ui.DrawList.Commands.ToArray();

        // Equal lengths are checked first, so that indexing part by full's length stays in range.
        Assert.Equal(full.Length, part.Length);
        for (int i = 0; i < full.Length; i++)
        {
            var (a, b) = (full[i], part[i]);
            // Positions may differ by less than 0.001, which leaves room for float rounding;
            // sizes, colours and texts must match exactly.
            Assert.True(a.Kind == b.Kind && MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && a.Width == b.Width
                && a.Height == b.Height && a.Color == b.Color && a.Text == b.Text, $"command {i} differs after '{change}'");
        }
    }
}

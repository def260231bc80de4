/*
 * Checks how a UI table builds its rows and reuses them, by filling a real table component inside
 * a test scene and reading back the resulting children. The helpers below make a table with a row
 * limit of 10, make two-cell row data, and read a cell's text. Tests pass column data and a row
 * index to AddRow, keep the row it returns, and look at child counts, identity, sizes and
 * components. Reuse is proved by filling the same index twice and comparing objects, so the order
 * of the fills matters.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using UI;
using Xunit;

namespace Lumora.Game.Tests.UI.Kit;

public class TableTests
{
    /// <summary>
    /// Attributes are assigned before the caller adds a row, so column decorations are in place for
    /// the first fill. With null the table keeps whatever attributes it came with. The fixture is
    /// returned too, because some checks need a frame step.
    /// </summary>
    private static (KitFixture f, LumoraUITable table) Table(LumoraUITableAttributes? attributes = null)
    {
        var f = new KitFixture();
        var o = f.Node("Table", 800f, 600f).SceneObject;
        Theme.Column(o, 0f);
        var table = o.AddComponent<LumoraUITable>();
        table.row = Theme.TableRowTemplate();
        table.rowLimit = 10;
        if (attributes != null) table.attributes = attributes;
        return (f, table);
    }

    /// <summary>
    /// The rank is formatted with the invariant culture so the text does not vary with the
    /// machine's settings. The two cells differ in font size, colour and alignment, which lets a
    /// test tell which settings reached which cell.
    /// </summary>
    private static List<LumoraUIColAttributes> Values(int rank, string name) => new()
    {
        new() { text = rank.ToString(System.Globalization.CultureInfo.InvariantCulture), textFont = 20, color = Color.White },
        new() { text = name, textFont = 22, color = Color.Yellow, textLign = TextAnchor.MiddleLeft },
    };

    /// <summary>
    /// Works for cells that carry their own Text; a cell turned into an image has none, and the
    /// read would fail.
    /// </summary>
    private static string Cell(Transform row, int column) => row.GetChild(column).SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Index 12 shows the rule: in the first fill it gets a new child 12, but in the second it gets
    /// child 12 % 10 = 2. Children 10 to 14 are therefore not handed out again, although they stay
    /// in the table.
    /// </summary>
    [Fact]
    public void Fifteen_rows_into_an_empty_table_are_all_new_and_a_second_fill_reuses_children_modulo_the_row_limit()
    {
        var (_, table) = Table();
        // ToList runs the query at once. Without it no row would exist when the children are
        // counted, and a later enumeration would add rows a second time.
        var first = Enumerable.Range(0, 15).Select(i => table.AddRow(Values(i, "p" + i), i)!).ToList();
        Assert.Equal(15, table.Transform.ChildCount);
        Assert.Equal(15, first.Distinct().Count());
        Assert.Equal("p14", Cell(table.Transform.GetChild(14), 1));

        var second = Enumerable.Range(0, 15).Select(i => table.AddRow(Values(i, "q" + i), i)!).ToList();
        Assert.Equal(15, table.Transform.ChildCount);
        for (int i = 0; i < 15; i++) Assert.Same(table.Transform.GetChild(i % 10), second[i]);
        // Child 0 was written twice in the second fill, by i = 0 and then i = 10, so the later
        // text remains. Child 9 was written once, by i = 9.
        Assert.Equal("q10", Cell(table.Transform.GetChild(0), 1));
        Assert.Equal("q9", Cell(table.Transform.GetChild(9), 1));
        Assert.Equal(2, table.Transform.GetChild(0).ChildCount); // cells reused, not added again
    }

    /// <summary>
    /// Height follows the index a row is given when it is filled, not the place it ends up in.
    /// </summary>
    [Fact]
    public void The_first_row_is_eighty_high_the_others_a_hundred_and_a_row_put_first_is_measured_before_the_move()
    {
        var (_, table) = Table();
        var r0 = (RectTransform)table.AddRow(Values(1, "a"), 0)!;
        var r1 = (RectTransform)table.AddRow(Values(2, "b"), 1)!;
        Assert.Equal(LumoraUITable.FirstRowHeight, r0.SizeDelta.Y);
        Assert.Equal(LumoraUITable.RowHeight, r1.SizeDelta.Y);
        var top = (RectTransform)table.AppendRowFirst(Values(0, "new"))!;
        Assert.Equal(0, top.GetSiblingIndex());
        Assert.Equal(3, table.Transform.ChildCount);
        // The new row now stands at sibling index 0 yet has the ordinary height, since it was
        // sized before it was moved to the front.
        Assert.Equal(LumoraUITable.RowHeight, top.SizeDelta.Y);
        Assert.Equal("new", Cell(top, 1));
    }

    [Fact]
    public void Cells_take_their_text_size_colour_and_alignment_and_an_image_cell_drops_its_text()
    {
        var picture = Sprite.Create(new Texture(4, 4), default, name: "icon");
        var (f, table) = Table();
        var row = table.AddRow(Values(7, "seven"), 0)!;
        var name = row.GetChild(1).SceneObject.GetComponent<Text>()!;
        Assert.Equal(22, name.FontSize);
        Assert.Equal(Color.Yellow, name.Color);
        Assert.Equal(TextAnchor.MiddleLeft, name.Alignment);
        Assert.True(name.Ellipsis);

        // Index 0 fills the same row again, so the row variable from the first call still points
        // at the cells under test. Column 1 changes from text to image here.
        table.AddRow(new List<LumoraUIColAttributes> { new() { text = "x" }, new() { isImg = true, bg = picture } }, 0);
        // The frame is stepped before the lookup, so the check sees the cell as it stands once the
        // change has gone through a frame.
        f.Step();
        Assert.Null(row.GetChild(1).SceneObject.GetComponent<Text>());
        var image = row.GetChild(1).SceneObject.GetComponent<Image>()!;
        Assert.Same(picture, image.Sprite);
    }

    /// <summary>
    /// Each of the three columns takes a different path: side-by-side data, plain text with a
    /// column decoration, and a header with a line below. The second fill must change texts without
    /// adding children.
    /// </summary>
    [Fact]
    public void Sub_cells_header_lines_and_column_decorations_are_built_once_and_updated_on_reuse()
    {
        var icon = Sprite.Create(new Texture(4, 4), default, name: "badge");
        var attributes = new LumoraUITableAttributes();
        // The decoration applies to column index 1, the plain "score" cell, and supplies both the
        // icon and the green text colour.
        attributes.colsAtt.Add(new LumoraUIColAttributes { index = 1, bg = icon, color = Color.Green });
        var (_, table) = Table(attributes);
        List<LumoraUIColAttributes> Row(string n) => new()
        {
            new() { isMultiple = true, datas = new() { new() { text = "a" + n }, new() { text = "b" + n } } },
            new() { text = "score " + n },
            new() { hasHeader = true, datas = new() { new() { text = "top " + n }, new() { text = "bottom " + n } } },
        };
        var row = table.AddRow(Row("1"), 0)!;
        table.AddRow(Row("2"), 0);
        Assert.Equal(2, row.GetChild(0).ChildCount);
        Assert.Equal("b2", row.GetChild(0).GetChild(1).SceneObject.GetComponent<Text>()!.Value);
        var decorated = row.GetChild(1);
        // A decorated cell holds the icon as child 0 and the text as child 1. The count stays 2
        // after two fills, so the decoration was not built again.
        Assert.Equal(2, decorated.ChildCount);
        Assert.Same(icon, decorated.GetChild(0).SceneObject.GetComponent<Image>()!.Sprite);
        var value = decorated.GetChild(1).SceneObject.GetComponent<Text>()!;
        Assert.Equal("score 2", value.Value);
        Assert.Equal(Color.Green, value.Color);
        // The cell's own Text is kept but emptied, otherwise the score would be drawn twice.
        Assert.Equal("", decorated.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(2, row.GetChild(2).ChildCount);
        Assert.Equal("bottom 2", row.GetChild(2).GetChild(1).SceneObject.GetComponent<Text>()!.Value);
    }
}

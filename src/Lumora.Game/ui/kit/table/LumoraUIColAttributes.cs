/*
 * Plain data for the table code. As a value it fills a cell, with datas holding its sub-cells or
 * header lines; as a decoration its index selects the column to change.
 */
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

/// <summary>One column value or one column decoration of a run-time table.</summary>
public sealed class LumoraUIColAttributes
{
    public int index;
    public Sprite? bg;
    public Color color = new(0f, 0f, 0f, 0f);
    public bool isImg;
    public string? text;
    public TextAnchor textLign;
    public List<LumoraUIColAttributes>? datas;
    public int textFont = 30;
    public int sizeX;
    public int sizeY;
    public Color bgColor = Color.White;
    public bool hasHeader;
    public bool hasBgImg;
    public bool isMultiple;
    public bool isAccordionHeader;
}

using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core.Shop;

/// <summary>
/// The shop list's sections as a grid in a wide window: as many columns of the portrait width as the window holds
/// (one in portrait, where the list is the plain column), filled row by row in the list's order with the sections on
/// show. The scroll view widens to the columns; a section that hides or shows lays the rows out again.
/// </summary>
public sealed class ShopGrid : Component
{
    /// <summary>At most this many columns, however wide the window.</summary>
    public const int MaxColumns = 3;

    private RectTransform? content, scroll;
    private RectTransform[] sections = [];
    private readonly List<RectTransform> rows = new();
    private float cellWidth, spacing, scrollWidth;
    private int columns = -1;
    private long shown = -1;

    /// <summary>The grid over a scroll view's column; its sections are the column's children as they stand now.</summary>
    public static ShopGrid Add(ScrollRect view, float spacing)
    {
        var grid = view.SceneObject.AddComponent<ShopGrid>();
        grid.scroll = (RectTransform)view.Transform;
        grid.content = view.Content!;
        grid.spacing = spacing;
        grid.scrollWidth = grid.scroll.OffsetMax.X - grid.scroll.OffsetMin.X;
        var children = grid.content.Transform.Children;
        grid.sections = new RectTransform[children.Count];
        for (int i = 0; i < children.Count; i++) grid.sections[i] = (RectTransform)children[i];
        // a cell is as wide as a section of the portrait column: the scroll view less its viewport's and column's padding
        var pad = grid.content.SceneObject.GetComponent<VerticalLayoutGroup>()!.Padding;
        grid.cellWidth = grid.scrollWidth - 2 * 14 - pad.Horizontal;
        return grid;
    }

    /// <summary>Air kept between the widened list and each side of the window, in units.</summary>
    public const float SideMargin = 60f;

    /// <summary>
    /// How many columns of <paramref name="cell"/> units (with <paramref name="spacing"/> between them and
    /// <paramref name="frame"/> around them) a window of this size gets: one unless it is laid out for landscape.
    /// </summary>
    public static int ColumnsFor(int width, int height, float cell, float spacing, float frame)
    {
        if (!FitReference.Landscape(width, height)) return 1;
        float room = width / FitReference.ScaleFor(width, height) - 2 * SideMargin - frame;
        return Math.Clamp((int)MathF.Floor((room + spacing) / (cell + spacing)), 1, MaxColumns);
    }

    /// <summary>The columns shown now.</summary>
    public int Columns => Math.Max(1, columns);

    protected override void OnLateUpdate()
    {
        if (content == null || scroll == null) return;
        int cols = ColumnsFor(Screen.Width, Screen.Height, cellWidth, spacing, scrollWidth - cellWidth);
        long mask = 0;
        for (int i = 0; i < sections.Length && i < 63; i++)
            if (sections[i].SceneObject.ActiveSelf) mask |= 1L << i;
        if (cols == columns && mask == shown) return;
        columns = cols;
        shown = mask;
        Layout();
    }

    private void Layout()
    {
        var list = content!;
        float width = columns * cellWidth + (columns - 1) * spacing + (scrollWidth - cellWidth);
        scroll!.OffsetMin = new Vector2(-width / 2f, scroll.OffsetMin.Y);
        scroll.OffsetMax = new Vector2(width / 2f, scroll.OffsetMax.Y);
        int row = -1, inRow = columns;
        for (int i = 0; i < sections.Length; i++)
        {
            var section = sections[i];
            if (columns == 1 || !section.SceneObject.ActiveSelf)
            {
                // the plain column, and hidden sections, stand in the list itself in their order
                section.Transform.SetParent(list.Transform, false);
                continue;
            }
            if (inRow == columns)
            {
                row++;
                inRow = 0;
                Row(row).SceneObject.SetActive(true);
                rows[row].SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 0;
            }
            var r = rows[row];
            section.Transform.SetParent(r.Transform, false);
            section.Transform.SetSiblingIndex(inRow++);
            var height = section.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight;
            section.SizeDelta = new Vector2(cellWidth, height);
            var element = r.SceneObject.GetComponent<LayoutElement>()!;
            element.PreferredHeight = Math.Max(element.PreferredHeight, height);
        }
        for (int i = row + 1; i < rows.Count; i++) rows[i].SceneObject.SetActive(false);
        // the list's order: the rows first, then the sections of the column (all hidden in a grid)
        int at = 0;
        for (int i = 0; i <= row; i++) rows[i].Transform.SetSiblingIndex(at++);
        for (int i = 0; i < sections.Length; i++)
            if (sections[i].Transform.Parent == list.Transform) sections[i].Transform.SetSiblingIndex(at++);
        LayoutRebuilder.MarkDirty(list);
    }

    private RectTransform Row(int index)
    {
        while (rows.Count <= index)
        {
            var r = UIFactory.CreateRect("Row" + rows.Count, content!.Transform, Vector2.Zero);
            r.SceneObject.AddComponent<LayoutElement>();
            var h = r.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = spacing;
            h.ChildControlWidth = h.ChildControlHeight = false;
            h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
            h.ChildAlignment = TextAnchor.UpperLeft;
            h.Padding = new RectOffset(0, 0, 0, 0);
            rows.Add(r);
        }
        return rows[index];
    }
}

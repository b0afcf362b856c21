using System.Numerics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Places children in cells of <see cref="CellSize"/>, row by row from the top-left; <see cref="Columns"/> 0
/// fits as many columns as the width holds. Rows are centred horizontally.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public int Columns;

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var inner = self.Size.X - PaddingLeft - PaddingRight;
        var columns = Columns > 0 ? Columns : Math.Max(1, (int)((inner + Spacing.X) / (CellSize.X + Spacing.X)));
        var rowWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        var left = PaddingLeft + Math.Max(0, (inner - rowWidth) / 2);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            Place(children[i], left + col * (CellSize.X + Spacing.X), PaddingTop + row * (CellSize.Y + Spacing.Y), CellSize);
        }
        var rows = (children.Count + columns - 1) / columns;
        FitHeight(self, PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }
}

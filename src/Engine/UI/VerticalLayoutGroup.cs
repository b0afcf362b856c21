/*
 * Walks the children in list order with a running y, placing each one below the last, then passes
 * the total height to FitHeight.
 */
using System.Numerics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>Stacks children from the top; with <see cref="ControlChildWidth"/> each child spans the inner width.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ControlChildWidth = true;

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var inner = self.Size.X - PaddingLeft - PaddingRight;
        var y = PaddingTop;
        foreach (var c in children)
        {
            var size = new Vector2(ControlChildWidth ? inner : c.Size.X, c.Size.Y);
            var x = ControlChildWidth ? PaddingLeft : PaddingLeft + (inner - size.X) / 2;
            Place(c, x, y, size);
            y += size.Y + Spacing;
        }
        // The loop adds spacing after the last child too: top padding 10, two children of 20 and
        // spacing 5 give 60, corrected to 55.
        if (children.Count > 0) y -= Spacing;
        FitHeight(self, y + PaddingBottom);
    }
}

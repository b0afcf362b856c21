/*
 * Arranges children in one pass with a running x, then hands the width they used to FitWidth.
 */
using System.Numerics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>Lines children up from the left; with <see cref="ControlChildHeight"/> each child spans the inner height.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ControlChildHeight = true;

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var inner = self.Size.Y - PaddingTop - PaddingBottom;
        var x = PaddingLeft;
        foreach (var c in children)
        {
            var size = new Vector2(c.Size.X, ControlChildHeight ? inner : c.Size.Y);
            // Uncontrolled children are centred: inner 100 and height 40 add 30 to PaddingTop;
            // taller ones overhang both sides equally.
            var y = ControlChildHeight ? PaddingTop : PaddingTop + (inner - size.Y) / 2;
            Place(c, x, y, size);
            x += size.X + Spacing;
        }
        // Drops the gap added after the last child; an empty group has none.
        if (children.Count > 0) x -= Spacing;
        FitWidth(self, x + PaddingRight);
    }
}

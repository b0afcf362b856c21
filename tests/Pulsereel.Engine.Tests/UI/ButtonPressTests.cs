/*
 * Follows a button's pressed state through a held touch, a release and a drag, with the button
 * serving as the content of a scroll view that can take the touch over.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.UI;

public class ButtonPressTests
{
    [Fact]
    public void A_button_shows_pressed_while_a_touch_that_began_on_it_is_held_and_not_once_it_became_a_drag_or_ended()
    {
        var host = new HeadlessHost(new GameScene(new NullGraphicsDevice()));
        var canvas = host.Scene.CreateObject("canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var scroll = host.Scene.CreateObject("scroll", canvas);
        scroll.Rect!.Stretch();
        scroll.AddComponent<Image>();
        var o = host.Scene.CreateObject("button", scroll);
        o.Rect!.SizeDelta = new Vector2(400, 300);
        o.AddComponent<Image>();
        scroll.AddComponent<ScrollView>().Content = o.Rect;
        var button = o.AddComponent<Button>();
        host.Step();

        host.PointerDown(Vector2.Zero);
        // Several frames without movement show that the press lasts as long as the touch is held.
        host.Step(3);
        Assert.True(button.IsPressed);
        host.PointerUp();
        host.Step();
        Assert.False(button.IsPressed);

        host.PointerDown(Vector2.Zero);
        host.Step();
        // Moving 200 units with the pointer still down makes the touch a drag, so the press must
        // end before PointerUp.
        host.PointerMove(new Vector2(0, 200));
        host.Step();
        Assert.False(button.IsPressed);
        host.PointerUp();
        host.Step();
    }
}

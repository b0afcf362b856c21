using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.UI;

public class InputFieldSelectionTests
{
    [Theory]
    // What comes after Ctrl+A: typed text, Backspace or Delete replace the whole value; Left and Right let go of it at
    // its start or end.
    [InlineData("type", "Day", 3)]
    [InlineData("backspace", "", 0)]
    [InlineData("delete", "", 0)]
    [InlineData("left", "Night", 0)]
    [InlineData("right", "Night", 5)]
    public void After_select_all_the_next_edit_acts_on_the_whole_value(string then, string value, int caret)
    {
        var field = new SceneObject("Field", isUi: true).AddComponent<InputField>();
        var mark = new SceneObject("Selection", isUi: true);
        field.SelectionMark = mark;
        field.Value = "Night";
        field.Focus(true);
        field.SelectAll();
        Assert.True(mark.ActiveSelf);
        switch (then)
        {
            case "type": field.Insert("Day"); break;
            case "backspace": field.Backspace(); break;
            case "delete": field.Delete(); break;
            case "left": field.MoveCaret(-1); break;
            case "right": field.MoveCaret(1); break;
        }
        Assert.Equal((value, caret), (field.Value, field.Caret));
        Assert.False(field.AllSelected);
        Assert.False(mark.ActiveSelf);
        // A second edit is an ordinary one again.
        field.Insert("!");
        Assert.Equal(value.Insert(caret, "!"), field.Value);
    }
}

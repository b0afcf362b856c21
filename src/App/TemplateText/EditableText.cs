using Pulsereel.Engine.Scene;

namespace Pulsereel.App.TemplateText;

/// <summary>
/// Marks a template's text (the <c>Text</c> on the same object) as one the user may change. Texts with the same
/// <see cref="key"/> are one line in the editor and change together; <see cref="label"/> names the line there.
/// </summary>
public sealed class EditableText : Component
{
    public string key = "title";
    public string label = "Title";
    public int maxLength = 40;
}

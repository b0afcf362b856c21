using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Drafts;

/// <summary>The template list, as the drafts see it: its items by template name, and opening one as a tap would.</summary>
public interface ITemplateShelf
{
    /// <summary>The listed templates with their items; empty while the list is not built.</summary>
    IEnumerable<(string Template, SceneObject Item)> Items { get; }

    /// <summary>The template list panel is showing.</summary>
    bool IsShowing { get; }

    /// <summary>Opens the listed template as a tap on its item would; false when it is not listed.</summary>
    bool Open(string template);
}

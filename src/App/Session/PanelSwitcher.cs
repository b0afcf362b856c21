using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Session;

/// <summary>
/// Owns the panel table (the app's full-screen pages, addressed by the indices in <see cref="Panels"/>) and every way
/// a panel is shown or hidden: the exclusive switch, a panel on top, and the checks for a panel that is showing.
/// An index outside the table is reported once in the log and changes nothing.
/// </summary>
public sealed class PanelSwitcher(Component host)
{
    /// <summary>The panels in table order, as the main scene lists them.</summary>
    public List<SceneObject> Table { get; set; } = new();

    /// <summary>True when the table has a panel at the index.</summary>
    public bool IsInTable(int index) => index >= 0 && index < Table.Count && Table[index] is not null;

    /// <summary>The panel at an index of the table, or null (logged) when the table has no such entry.</summary>
    public SceneObject? this[int index]
    {
        get
        {
            if (index >= 0 && index < Table.Count && Table[index] is { } panel) return panel;
            host.Log.Error($"The panel table has no panel {index}.");
            return null;
        }
    }

    /// <summary>Writes the panel's name to the log, hides every panel of the table in order, then shows the panel.</summary>
    public void ShowOnly(SceneObject panel)
    {
        host.Log.Info(panel.Name);
        foreach (var p in Table) p?.SetActive(false);
        panel.SetActive(true);
    }

    /// <summary>The exclusive switch to a panel of the table.</summary>
    public void ShowOnly(int index)
    {
        if (this[index] is { } panel) ShowOnly(panel);
    }

    /// <summary>Shows (or hides) a panel of the table on top of what is already visible.</summary>
    public void SetShown(int index, bool shown) => this[index]?.SetActive(shown);

    public void Show(int index) => SetShown(index, true);

    public void Hide(int index) => SetShown(index, false);

    /// <summary>A panel counts as showing when an active scene object with its name exists.</summary>
    public bool IsShowing(int index) =>
        index >= 0 && index < Table.Count && Table[index] is { } panel && host.Scene.Find(panel.Name) is not null;

    /// <summary>The panel is active in the hierarchy (itself and every parent).</summary>
    public bool IsActive(int index) => index >= 0 && index < Table.Count && Table[index] is { ActiveInHierarchy: true };
}

namespace Pulsereel.App.Drafts;

/// <summary>An effect of the effect catalogue, by its id (which the list items carry) and its name (for people reading the file).</summary>
public sealed record DraftEffect(string Id, string Name);

using Pulsereel.Engine.Rendering;

namespace Pulsereel.Platform.Sharing;

/// <summary>One row of the share sheet: what the user sees and what choosing it does.</summary>
public sealed record ShareTarget(string Name, Texture? Icon, Action Run);

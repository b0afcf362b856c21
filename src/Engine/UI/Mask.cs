using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>Clips the object's children to its layout rectangle (the window of a scroll view); taps outside it miss them.</summary>
public sealed class Mask : Component;

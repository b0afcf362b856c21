using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Animation;

/// <summary>
/// The states of one layer of an <see cref="AnimationPlayer"/>; it starts in <see cref="DefaultState"/> (empty: the
/// first state). Later layers are applied after earlier ones, so their curves win where both animate a property.
/// </summary>
[CopiedByValue]
public sealed class AnimationLayer
{
    public string Name = "";
    public string DefaultState = "";
    public List<AnimationState> States = new();

    public int IndexOf(string stateName) => States.FindIndex(s => s.Name == stateName);
}

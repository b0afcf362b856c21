namespace Pulsereel.App.Audio;

/// <summary>Light through a diamond that flares on the beats.</summary>
public sealed class DiamondLightController : BeatShaderController
{
    public override string PropertyName => "_Generate_Fire_Speed_1";
}

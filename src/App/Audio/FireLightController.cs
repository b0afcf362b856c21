namespace Pulsereel.App.Audio;

/// <summary>Firelight that flares on the beats.</summary>
public sealed class FireLightController : BeatShaderController
{
    public override string PropertyName => "_Generate_Fire_Speed_1";
}

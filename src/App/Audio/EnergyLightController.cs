namespace Pulsereel.App.Audio;

/// <summary>An energy light that flares on the beats.</summary>
public sealed class EnergyLightController : BeatShaderController
{
    public override string PropertyName => "_Generate_Fire_Speed_2";
}

namespace Pulsereel.App.Audio;

/// <summary>Fire whose flames leap on the beats.</summary>
public sealed class FireCircleController : BeatShaderController
{
    public override string PropertyName => "_Generate_Fire_Speed_1";
}

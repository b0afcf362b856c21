namespace Pulsereel.App.Audio;

/// <summary>A distortion over a monster that surges on the beats.</summary>
public sealed class MonsterDistortionController : BeatShaderController
{
    public override string PropertyName => "_WorldGrassUV_WindSpeed_1";
}

namespace Pulsereel.App.Audio;

/// <summary>Wind on a grass field that gusts on the beats.</summary>
public sealed class GrassController : BeatShaderController
{
    public override string PropertyName => "_WorldGrassUV_WindSpeed_1";
}

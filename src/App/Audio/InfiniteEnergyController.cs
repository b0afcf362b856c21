namespace Pulsereel.App.Audio;

/// <summary>An endless zoom that rushes on the beats.</summary>
public sealed class InfiniteEnergyController : BeatShaderController
{
    public override string PropertyName => "AnimatedInfiniteZoomUV_Speed_1";
}

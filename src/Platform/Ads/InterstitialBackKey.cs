using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Platform.Ads;

/// <summary>
/// Holds the keys while an interstitial is up: the back key closes it, as a phone's back button closes a full-screen
/// advert, and nothing under it sees the key. The keys are given back only when the advert's object is gone, so no
/// component later in the same frame reads the press that closed it.
/// </summary>
internal sealed class InterstitialBackKey : Component
{
    [NotCopied] private KeyCapture? _keys;

    protected override void Awake() => _keys = Input.CaptureKeys();

    protected override void Update()
    {
        if (_keys?.BackPressed == true && !SceneObject.IsDestroyPending) Scene.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        _keys?.Dispose();
        _keys = null;
    }
}

using Pulsereel.Engine.Scene;

namespace Pulsereel.App.UI;

/// <summary>Deactivates an object (its own by default) a set time after each time it is enabled: transient objects such as the toast.</summary>
public sealed class DisableMe : Component
{
    public SceneObject? gm;
    public float time = 2f;

    protected override void OnEnable() => Invoke(nameof(Disable), time);

    protected override void Start()
    {
        if (gm is null) gm = SceneObject;
    }

    public void Disable() => (gm ?? SceneObject).SetActive(false);
}

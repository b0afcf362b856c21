using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.UI;

/// <summary>A loading indicator: turns its object and sweeps its image's colour from a start to an end colour, over and over.</summary>
public sealed class LoadingCircleAnimation : Component
{
    public float speed = 180f;
    public bool ForwardX, ForwardY, ForwardZ, ReverseX, ReverseY, ReverseZ;
    public float colorDuration = 1f;
    public float t;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    protected override void Update()
    {
        var image = GetComponent<Image>();
        if (t < 1f)
        {
            if (image is not null) image.Color = Color.Lerp(startColor, endColor, t);
            t += Time.DeltaTime / colorDuration;
        }
        else
        {
            if (image is not null) image.Color = startColor;
            t = 0f;
        }

        // Forward and reverse turns about the same axis cancel out within the frame.
        var step = Time.DeltaTime * speed;
        var x = (ForwardX ? step : 0) - (ReverseX ? step : 0);
        var y = (ForwardY ? step : 0) - (ReverseY ? step : 0);
        var z = (ForwardZ ? step : 0) - (ReverseZ ? step : 0);
        if (x != 0) Rotate(Vector3.UnitX, x);
        if (y != 0) Rotate(Vector3.UnitY, y);
        if (z != 0) Rotate(Vector3.UnitZ, z);
    }

    /// <summary>Turns about the object's own axis (right-multiplied, so in local space).</summary>
    private void Rotate(Vector3 axis, float degrees) =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));
}

/*
 * Animates a gradient's rotation in repeated cycles: Update starts Rotate, which runs three Sweep
 * tasks in turn, and the isLooping flag passes control back to Update.
 */
using System.Collections;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.UI;

/// <summary>Turns the gradient on its object from a start angle to an intermediate and an end angle and back, cycle after cycle.</summary>
public sealed class RotateGradient : Component
{
    public float startValue;
    public float intermediateValue = 90f;
    public float endValue = 180f;
    public float delayBetween = 4f;
    /// <summary>
    /// True means a new cycle may start: Update clears it, and Rotate sets it again after its last
    /// sweep.
    /// </summary>
    public bool isLooping = true;

    protected override void Update()
    {
        if (!isLooping) return;
        isLooping = false;
        StartTask(Rotate());
    }

    public IEnumerator Rotate()
    {
        yield return Sweep(startValue, intermediateValue);
        yield return Sweep(intermediateValue, endValue);
        yield return Sweep(endValue, startValue);
        isLooping = true;
    }

    /// <summary>
    /// Interpolates by elapsed seconds: from 0 to 90 with delayBetween 4, one second in gives 22.5.
    /// </summary>
    private IEnumerator Sweep(float from, float to)
    {
        var gradient = GetComponent<UIGradient>();
        var elapsed = 0f;
        while (elapsed < delayBetween)
        {
            if (gradient is not null) gradient.Rotation = from + (to - from) * Math.Clamp(elapsed / delayBetween, 0f, 1f);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        // The loop ends before writing a fraction of 1, so the exact end angle is set here.
        if (gradient is not null) gradient.Rotation = to;
    }
}

/*
 * Describes one object, whose Parent indexes the same blueprint's array; PackageBudget climbs it
 * until the index falls outside.
 */
namespace Pulsereel.Engine.Packages;

internal sealed class ObjectRecord
{
    public int Parent;
    public string Name = "";
    public string Tag = "";
    public bool Active;
    public bool Ui;
    public float[] Placement = [];
    public float[] RotationScale = [];
    public ComponentRecord[] Components = [];
}

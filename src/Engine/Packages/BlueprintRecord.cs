/*
 * Holds a blueprint's objects in the order that ObjectRecord.Parent indexes.
 */
namespace Pulsereel.Engine.Packages;

internal sealed record BlueprintRecord(ObjectRecord[] Objects);

/*
 * Keeps list items untyped; PackageBudget picks out the DataValue ones as bursts.
 */
namespace Pulsereel.Engine.Packages;

internal sealed record ListValue(Type ListType, Type Element, object?[] Items);

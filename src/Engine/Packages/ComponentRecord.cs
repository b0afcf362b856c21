/*
 * Pairs a component type with field values, which PackageBudget matches by name.
 */
using System.Reflection;

namespace Pulsereel.Engine.Packages;

internal sealed record ComponentRecord(Type Type, bool Enabled, (FieldInfo Field, object? Value)[] Fields);

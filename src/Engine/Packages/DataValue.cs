/*
 * Carries plain data as field and value pairs, which PackageBudget reads directly.
 */
using System.Reflection;

namespace Pulsereel.Engine.Packages;

internal sealed record DataValue(Type Type, (FieldInfo Field, object? Value)[] Fields);

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pulsereel.Engine.Scene;

/// <summary>
/// Deep copy of an object tree. Field values of components are copied; references to objects or components
/// inside the copied tree are pointed at their copies, references outside it are kept. Lists and arrays are
/// copied element by element; classes marked <see cref="CopiedByValueAttribute"/> are copied field by field;
/// every other reference (textures, clips, materials, fonts) is shared. Delegates and fields marked
/// <see cref="NotCopiedAttribute"/> are left at their defaults.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        foreach (var (from, to) in map)
            if (from is Component source) CopyFields(source, (Component)to, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, source.Rect is not null) { Tag = source.Tag };
        copy.SetActiveSelfFlag(source.ActiveSelf);
        copy.Transform.CopyFrom(source.Transform);
        map[source] = copy;
        parent?.Add(copy);
        // Re-copy the transform: attaching to the parent must not alter the copied local values.
        copy.Transform.CopyFrom(source.Transform);
        foreach (var component in source.Components)
        {
            var made = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.AddComponent(made);
            map[component] = made;
        }
        foreach (var child in source.Children) CopyTree(child, copy, map);
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), field.FieldType, map));
    }

    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => f.GetCustomAttribute<NotCopiedAttribute>() is null && !typeof(Delegate).IsAssignableFrom(f.FieldType)));
        return fields.ToArray();
    });

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Transform t:
                return map.TryGetValue(t.Owner, out var owner) ? ((SceneObject)owner).Transform : value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), element, map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, element, map));
            return list;
        }
        if (type.GetCustomAttribute<CopiedByValueAttribute>() is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }
}

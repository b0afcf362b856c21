/*
 * Builds trees of scene objects from JSON in two passes. Read first has ReadObject make every
 * object and component of all blueprints, noting each component in _pending; then SetFields fills
 * the fields, with Convert turning JSON into the field's type and Reference finding objects
 * through _roots. Mistakes such as unknown keys or types stop the reading with a ContentException
 * that gives the path to the spot. The collections are not cleared, so a second Read on the same
 * reader would set the earlier components' fields again.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Content.Sources;

/// <summary>
/// Makes blueprints from the "blueprints" object of a content source: objects with names, tags, active flags,
/// placements and components of registered types whose fields are given by name (docs/content-sources.md).
/// All objects are made first, then fields are set, so references may point anywhere in any blueprint.
/// </summary>
internal sealed class SceneReader(ComponentRegistry registry, IReadOnlyDictionary<string, object> assets, string file)
{
    private readonly Dictionary<string, SceneObject> _roots = new(StringComparer.Ordinal);
    /// <summary>
    /// Each entry keeps its blueprint's name, because references without one are resolved there and
    /// the second pass runs long after that blueprint was read.
    /// </summary>
    private readonly List<(Component Component, JsonElement Source, string Where, string Blueprint)> _pending = new();
    /// <summary>
    /// The blueprint being worked on, in both passes; Reference falls back to it.
    /// </summary>
    private string _blueprint = "";

    public Dictionary<string, SceneObject> Read(JsonElement blueprints)
    {
        foreach (var bp in blueprints.EnumerateObject())
        {
            _blueprint = bp.Name;
            _roots[bp.Name] = ReadObject(bp.Value, null, $"{file}: blueprint '{bp.Name}'");
        }
        // Starts only when every root is in _roots, so a field may refer to a blueprint further
        // down.
        foreach (var (component, source, where, blueprint) in _pending)
        {
            _blueprint = blueprint;
            SetFields(component, source, where);
        }
        return _roots;
    }

    /// <summary>
    /// Makes one object, then its components, then its children by recursion; the returned object
    /// matters only for a root, since children are attached to their parent here.
    /// </summary>
    private SceneObject ReadObject(JsonElement e, SceneObject? parent, string where)
    {
        var name = JsonValues.String(e, "name", where);
        where = parent is null ? where : $"{where}/{name}";
        // A root is a UI object unless told otherwise, and a child follows its parent, so "ui" is
        // needed only where the kind changes.
        var ui = JsonValues.Bool(e, "ui", parent?.Rect is not null || parent is null);
        var o = new SceneObject(name, ui);
        parent?.Add(o);
        if (e.TryGetProperty("tag", out var tag)) o.Tag = tag.GetString() ?? "Untagged";
        if (!JsonValues.Bool(e, "active", true)) o.SetActive(false);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name" or "ui" or "tag" or "active" or "components" or "children": break;
                // On a non-UI object the guard fails and the key falls through to the default
                // case, whose message names the object's kind. "position" on a UI object does the
                // same, as its place belongs inside "rect".
                case "rect" when o.Rect is { } r: ReadRect(r, p.Value, where); break;
                case "position" when !ui: o.Transform.LocalPosition = JsonValues.Vector3(p.Value, $"{where}.position"); break;
                case "rotation":
                    // A single number turns the object about the Z axis; four numbers are a
                    // quaternion in the order x, y, z, w.
                    if (p.Value.ValueKind == JsonValueKind.Number) o.Transform.LocalRotationZ = p.Value.GetSingle();
                    else { var q = JsonValues.Floats(p.Value, 4, $"{where}.rotation"); o.Transform.LocalRotation = new Quaternion(q[0], q[1], q[2], q[3]); }
                    break;
                case "scale":
                    // A single number scales all three axes alike.
                    o.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : JsonValues.Vector3(p.Value, $"{where}.scale");
                    break;
                default: throw new ContentException($"{where}: unknown key \"{p.Name}\"{(p.Name is "rect" or "position" ? $" for a {(ui ? "UI" : "non-UI")} object" : "")}");
            }
        }
        if (e.TryGetProperty("components", out var components))
            foreach (var c in components.EnumerateArray())
            {
                var typeName = JsonValues.String(c, "component", where);
                if (!registry.TryGetType(typeName, out var type)) throw new ContentException($"{where}: component type '{typeName}' is not registered");
                // The type needs a public constructor without parameters.
                var component = o.AddComponent((Component)Activator.CreateInstance(type)!);
                component.Enabled = JsonValues.Bool(c, "enabled", true);
                // Only the enabled flag is set now; the other fields wait because they may refer
                // to objects not made yet.
                _pending.Add((component, c, $"{where} {typeName}", _blueprint));
            }
        if (e.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) ReadObject(child, o, where);
        return o;
    }

    /// <summary>
    /// Keys apply in the order they are written, so of two that set the same property the later
    /// wins: "anchor" after "anchorMin" replaces it.
    /// </summary>
    private static void ReadRect(RectTransform r, JsonElement e, string where)
    {
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{where}.rect.{p.Name}";
            switch (p.Name)
            {
                case "stretch" when p.Value.ValueKind == JsonValueKind.True: r.Stretch(); break;
                // Reached when "stretch" is anything but true; the key is accepted and has no
                // effect.
                case "stretch": break;
                case "anchorMin": r.AnchorMin = JsonValues.Vector2(p.Value, at); break;
                case "anchorMax": r.AnchorMax = JsonValues.Vector2(p.Value, at); break;
                case "anchor": r.AnchorMin = r.AnchorMax = JsonValues.Vector2(p.Value, at); break;
                case "pivot": r.Pivot = JsonValues.Vector2(p.Value, at); break;
                case "position": r.AnchoredPosition = JsonValues.Vector2(p.Value, at); break;
                case "z": r.AnchoredZ = p.Value.GetSingle(); break;
                case "size": r.SizeDelta = JsonValues.Vector2(p.Value, at); break;
                case "offsetMin": r.OffsetMin = JsonValues.Vector2(p.Value, at); break;
                case "offsetMax": r.OffsetMax = JsonValues.Vector2(p.Value, at); break;
                default: throw new ContentException($"{at}: unknown rectangle key");
            }
        }
    }

    /// <summary>
    /// Sets the named fields of a component or, called from Convert, of a nested plain-data object.
    /// Fields that are not named keep the values their constructor gave them.
    /// </summary>
    private void SetFields(object target, JsonElement source, string where)
    {
        var fields = ComponentRegistry.DesignFields(target.GetType());
        foreach (var p in source.EnumerateObject())
        {
            // ReadObject has already used these two keys. The exception is limited to components,
            // so plain data may have real fields with these names.
            if (target is Component && p.Name is "component" or "enabled") continue;
            if (!fields.TryGetValue(p.Name, out var field)) throw new ContentException($"{where}: {target.GetType().Name} has no field '{p.Name}'");
            field.SetValue(target, Convert(p.Value, field.FieldType, $"{where}.{p.Name}"));
        }
    }

    /// <summary>
    /// Turns a JSON value into an object that fits a field of type t, calling itself for list
    /// elements and, through SetFields, for nested data. The order of the tests matters: vectors,
    /// colours and other structs with a notation of their own must be caught before the general
    /// struct case near the end.
    /// </summary>
    private object? Convert(JsonElement v, Type t, string where)
    {
        // Null suits reference types only; a nullable value type counts as a value type and is
        // refused too.
        if (v.ValueKind == JsonValueKind.Null)
            return t.IsValueType ? throw new ContentException($"{where}: a {t.Name} cannot be null") : null;
        // A value of the wrong kind raises InvalidOperationException and a number that does not
        // fit, such as 1.5 for an int, FormatException; both become an error naming the place.
        try
        {
            if (t == typeof(bool)) return v.GetBoolean();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(string)) return v.GetString();
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new ContentException($"{where}: expected a {t.Name}, found {v.ValueKind}");
        }
        // Enum.TryParse also accepts numbers in text form, such as "3", so the first character
        // must be a letter. Names are case-sensitive.
        if (t.IsEnum)
            return v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && char.IsLetter(v.GetString()![0])
                ? e : throw new ContentException($"{where}: '{v}' is not one of {string.Join(", ", Enum.GetNames(t))}");
        if (t == typeof(Vector2)) return JsonValues.Vector2(v, where);
        if (t == typeof(Vector3)) return JsonValues.Vector3(v, where);
        if (t == typeof(Vector4)) { var f = JsonValues.Floats(v, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) { var f = JsonValues.Floats(v, 4, where); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color)) return JsonValues.Color(v, where);
        if (t == typeof(Rect)) { var f = JsonValues.Floats(v, 4, where); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Font))
            return v.GetString() switch { "default" => Font.Default, "bold" => Font.Bold, _ => throw new ContentException($"{where}: fonts are \"default\" or \"bold\"") };
        if (t == typeof(Texture) || t == typeof(Sprite) || t == typeof(AudioClip) || t == typeof(Material))
        {
            var name = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) ? a.GetString() : null;
            if (name is null || !assets.TryGetValue(name, out var asset)) throw new ContentException($"{where}: expected {{\"asset\": NAME}} naming an asset of this source");
            // Textures and sprites stand in for each other: a sprite field given a texture gets a
            // sprite of the whole texture, and a texture field given a sprite gets the texture
            // under it.
            if (asset is Texture tex && t == typeof(Sprite)) return Sprite.Whole(tex);
            if (asset is Sprite s && t == typeof(Texture)) return s.Texture;
            return t.IsInstanceOfType(asset) ? asset : throw new ContentException($"{where}: asset '{name}' is a {asset.GetType().Name}, not a {t.Name}");
        }
        // References are only resolved in the second pass, when all objects and components exist.
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)) return Reference(v, t, where);
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: expected an array");
            var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            // The index joins the location, so an error in the third element ends in [2].
            var items = v.EnumerateArray().Select((x, i) => Convert(x, element, $"{where}[{i}]")).ToList();
            if (t.IsArray)
            {
                // The array needs the exact element type, since an object array cannot be stored
                // in a field of type int[], for example.
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        // Plain-data classes and plain structs (a random range, a keyframe) are given as objects of their fields.
        if (((t.IsClass && (t.GetCustomAttribute<CopiedByValueAttribute>() is not null || t.GetCustomAttribute<Pulsereel.Engine.Packages.StoredByValueAttribute>() is not null)) || (t.IsValueType && !t.IsPrimitive)) && v.ValueKind == JsonValueKind.Object)
        {
            // Non-public constructors are allowed. A struct is boxed here, so SetFields changes
            // this one box, and storing it in the field copies the finished value.
            var data = Activator.CreateInstance(t, nonPublic: true)!;
            SetFields(data, v, where);
            return data;
        }
        // Types that match no case end here, as does plain data not written as an object.
        throw new ContentException($"{where}: a {t.Name} cannot be given in a content source");
    }

    /// <summary>{"object": "A/B"} in the same blueprint, {"blueprint": "X", "object": "A"} in another; "component" picks one by type name.</summary>
    private object Reference(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: expected a reference {{\"object\": PATH}}");
        var blueprint = v.TryGetProperty("blueprint", out var b) ? b.GetString()! : _blueprint;
        if (!_roots.TryGetValue(blueprint, out var root)) throw new ContentException($"{where}: there is no blueprint '{blueprint}'");
        var target = root;
        // Without a path the reference means the root itself.
        var path = v.TryGetProperty("object", out var o) ? o.GetString() ?? "" : "";
        // Each part is looked up from the object found before it: "A/B" finds A from the root,
        // then B from A.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            target = target.FindChild(part) ?? throw new ContentException($"{where}: '{blueprint}' has no object at '{path}'");
        if (t == typeof(SceneObject)) return target;
        // A field that wants a RectTransform accepts only objects whose transform is one.
        if (typeof(Transform).IsAssignableFrom(t))
            return t.IsInstanceOfType(target.Transform) ? target.Transform : throw new ContentException($"{where}: '{path}' has no layout rectangle");
        var typeName = v.TryGetProperty("component", out var c) ? c.GetString() : null;
        // Without "component" the field's own type is searched for; a name picks a particular
        // type, useful when the field's type is a general one.
        var wanted = typeName is null ? t : registry.TryGetType(typeName, out var named) ? named : throw new ContentException($"{where}: component type '{typeName}' is not registered");
        var found = target.GetComponent(wanted);
        // The second test is needed because a named component may exist on the object and still
        // not fit the field.
        return found is not null && t.IsInstanceOfType(found) ? found : throw new ContentException($"{where}: '{path}' has no {wanted.Name} component");
    }
}

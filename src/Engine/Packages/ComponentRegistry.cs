using System.Collections.Concurrent;
using System.Reflection;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Video;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// The component types that packages may name, by name. A package can only make components of registered types,
/// so a file never chooses which code runs. The engine registers its own components; the app adds its own.
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> FieldCache = new();
    private readonly ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, string> _byType = new();

    /// <summary>A new registry holding the engine's components (UI, rendering, audio, animation, particles, video) under their class names.</summary>
    public static ComponentRegistry WithEngineComponents()
    {
        var r = new ComponentRegistry();
        r.Register<Canvas>();
        r.Register<Camera>();
        r.Register<Image>();
        r.Register<RawImage>();
        r.Register<Text>();
        r.Register<Button>();
        r.Register<ScrollView>();
        r.Register<Mask>();
        r.Register<GridLayoutGroup>();
        r.Register<HorizontalLayoutGroup>();
        r.Register<VerticalLayoutGroup>();
        r.Register<UIGradient>();
        r.Register<UIEffect>();
        r.Register<AudioSource>();
        r.Register<BeatDetector>();
        r.Register<AnimationPlayer>();
        r.Register<ParticleSystem>();
        r.Register<VideoPlayer>();
        return r;
    }

    public IEnumerable<string> Names => _byName.Keys.Order(StringComparer.Ordinal);

    public void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    /// <summary>Registers a concrete component type with a public parameterless constructor, under its class name unless given one.</summary>
    public void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a concrete component with a public parameterless constructor.", nameof(type));
        name ??= type.Name;
        if (_byName.TryGetValue(name, out var existing) && existing != type)
            throw new ArgumentException($"The name '{name}' is already registered for {existing.FullName}.", nameof(name));
        _byName[name] = type;
        _byType[type] = name;
    }

    public bool TryGetType(string name, out Type type) => _byName.TryGetValue(name, out type!);

    public string? NameOf(Type type) => _byType.TryGetValue(type, out var n) ? n : null;

    /// <summary>
    /// The design fields of a component or plain-data type by name: public instance fields, except delegates and
    /// fields marked <see cref="NotCopiedAttribute"/>. These are the fields packages store.
    /// </summary>
    public static IReadOnlyDictionary<string, FieldInfo> DesignFields(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Base classes first so a derived field of the same name wins, as C# member lookup does.
        var chain = new List<Type>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType) chain.Insert(0, k);
        foreach (var k in chain)
        foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            if (f.GetCustomAttribute<NotCopiedAttribute>() is null && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly)
                fields[f.Name] = f;
        return fields;
    });
}

using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cluckworks.Engine;

/// <summary>
/// Component types known to templates, by name. The engine's own components are registered on first use;
/// the game registers its assembly once at start-up with <see cref="RegisterAll"/>.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> Types = new(StringComparer.Ordinal);

    static ComponentRegistry() => RegisterAll(typeof(ComponentRegistry).Assembly);

    /// <summary>Registers T under its class name.</summary>
    public static void Register<T>() where T : Component, new() => Register(typeof(T));

    public static void Register(Type type, string? name = null)
    {
        if (!IsUsable(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor.", nameof(type));
        name ??= type.Name;
        var existing = Types.GetOrAdd(name, type);
        if (existing != type)
            throw new InvalidOperationException(
                $"Component name \"{name}\" is taken by {existing.FullName}; cannot register {type.FullName} under it.");
    }

    /// <summary>
    /// Registers every concrete, non-generic component type of the assembly that has a parameterless constructor
    /// (top-level types of any visibility and public nested types; private helpers stay out).
    /// </summary>
    public static void RegisterAll(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (!IsUsable(t)) continue;
            if (t.IsNested && !t.IsVisible) continue;
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            Register(t);
        }
    }

    public static Type? Find(string name) => Types.TryGetValue(name, out var t) ? t : null;

    public static bool IsRegistered(string name) => Types.ContainsKey(name);

    /// <summary>Every registered name, sorted (for diagnostics).</summary>
    public static IReadOnlyList<string> Names()
    {
        var names = Types.Keys.ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters &&
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}

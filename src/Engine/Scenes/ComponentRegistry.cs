/*
 * Scans the engine's own assembly and then the given ones, once at construction, and maps the
 * simple name of each concrete component class with a public parameterless constructor to its
 * type, case-sensitively.
 */
using System.Reflection;

namespace YuraneDiary.Engine;

/// <summary>Component classes by their simple name, as scene files and scripts name them.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ComponentRegistry(params Assembly[] assemblies)
    {
        Add(typeof(Component).Assembly);
        foreach (var a in assemblies) Add(a);
    }

    private void Add(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (!t.IsClass || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            // Meeting the same type again, as when the engine's assembly is also passed in, is
            // accepted; two different types under one name are not.
            if (_types.TryGetValue(t.Name, out var existing) && existing != t)
                throw new InvalidOperationException($"two component classes are called '{t.Name}': {existing.FullName} and {t.FullName}");
            _types[t.Name] = t;
        }
    }

    public Type? Find(string name) => _types.GetValueOrDefault(name);
    public IEnumerable<Type> All => _types.Values;
}

/*
 * Turns JSON values into typed constants and stores them in component members through reflection.
 * Find looks a member up by type and name, Constant converts the JSON to that member's type, and
 * the member's Set stores the result without converting it, so the three belong in that order. A
 * list or array constant needs CopyConstant before each instance gets it. References to objects
 * and components do not come from Constant; Remap redirects those already held by a component
 * copied from a template.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace YuraneDiary.Engine;

/// <summary>Public fields and settable properties of components, as scene files set them.</summary>
internal static class FieldBinder
{
    /// <summary>
    /// Both tables are keyed by the component's exact type, filled the first time that type is
    /// asked for and kept from then on. Each is touched only under a lock on itself.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, Member>> Cache = new();
    private static readonly Dictionary<Type, FieldInfo[]> RefFields = new();

    internal sealed class Member(Type owner, MemberInfo info, Type type)
    {
        public string Name => info.Name;
        public MemberInfo Info => info;
        public Type Owner => owner;
        public Type Type { get; } = type;
        // Compiled on first use, so members no scene sets cost nothing at start.
        private Action<object, object?>? _set;

        /// <summary>Sets the member on a component; the value must already have the member's type.</summary>
        public void Set(object target, object? value) => (_set ??= CompileSetter(owner, info))(target, value);
    }

    /// <summary>
    /// Null when the type has no settable public member of that name; case counts.
    /// </summary>
    public static Member? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var members))
            {
                members = new Dictionary<string, Member>(StringComparer.Ordinal);
                // Readonly fields are left out here, so setting one looks the same as naming a
                // member that does not exist.
                foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (!f.IsInitOnly) members[f.Name] = new Member(type, f, f.FieldType);
                // Fields went in first, so a field wins over a property of the same name. Indexers
                // and properties without a public setter are skipped.
                foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && !members.ContainsKey(p.Name))
                        members[p.Name] = new Member(type, p, p.PropertyType);
                Cache[type] = members;
            }
            return members.GetValueOrDefault(name);
        }
    }

    /// <summary>
    /// A setter compiled once per member: every scene load sets a thousand fields, and reflection's
    /// SetValue costs several times a direct store.
    /// </summary>
    private static Action<object, object?> CompileSetter(Type owner, MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // The cast to the owner comes first because the delegate takes any object; a target of
        // another class throws InvalidCastException.
        var access = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
        // For a value type this cast is an unboxing, which needs the exact type: a boxed int given
        // to a float member throws rather than converts. That is why Constant returns a float for
        // a float member and a double for a double one.
        var assign = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    public static bool IsObjectRef(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Element type of an array or list field, or null.</summary>
    public static Type? ElementType(Type t)
    {
        // Only arrays and List<T> itself count; a dictionary, or a class derived from List<T>,
        // gives null.
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// The test is made after narrowing to float, so 1e39, finite as a double, becomes infinity and
    /// is refused; the double branch of Constant accepts it.
    /// </summary>
    public static bool IsFiniteNumber(LinedJson v) => v.IsNumber && float.IsFinite((float)v.Number);

    /// <summary>Converts a JSON constant to the member's type; throws <see cref="LinedJsonException"/> saying what was expected where.</summary>
    public static object? Constant(LinedJson value, Type type)
    {
        if (type == typeof(string))
            return value.Kind == JsonValueKind.Null ? null : value.IsString ? value.String : throw SceneDefinition.Expected(value, "a text in quotes");
        if (type == typeof(bool))
            return value.Kind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw SceneDefinition.Expected(value, "true or false") };
        // Goes by the number as written: 3 passes, while 3.0 and 1e2 are refused although their
        // values are whole.
        if (type == typeof(int)) return value.TryInt(out var i) ? i : throw SceneDefinition.Expected(value, "a whole number");
        if (type == typeof(float)) return IsFiniteNumber(value) ? (float)value.Number : throw SceneDefinition.Expected(value, "a number");
        if (type == typeof(double)) return value.IsNumber && double.IsFinite(value.Number) ? value.Number : throw SceneDefinition.Expected(value, "a number");
        // Enum.TryParse would also accept digits such as "2", so a text that reads as an int is
        // turned away first. Names match in any case.
        if (type.IsEnum)
            return value.IsString && !int.TryParse(value.String, out _) && Enum.TryParse(type, value.String, true, out var e) ? e
                : throw SceneDefinition.Expected(value, $"one of {string.Join(", ", Enum.GetNames(type))}");
        if (type == typeof(Rgba))
            return value.IsString && Rgba.TryParse(value.String!, out var c) ? c : throw SceneDefinition.Expected(value, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
        if (type == typeof(Vector2)) return SceneDefinition.Vec(value);
        var element = ElementType(type);
        // Lists of object references are kept out of this branch and end at the throw below.
        if (element is not null && !IsObjectRef(element))
        {
            if (value.Kind != JsonValueKind.Array) throw SceneDefinition.Expected(value, "a list");
            // Each item goes through Constant itself, so nested lists work and a bad item fails as
            // it would alone.
            var items = value.Items.Select(v => Constant(v, element)).ToArray();
            if (type.IsArray)
            {
                // The items are held as object[], which cannot be cast to int[] or the like, so an
                // array of the real element type is filled one by one.
                var arr = Array.CreateInstance(element, items.Length);
                for (int k = 0; k < items.Length; k++) arr.SetValue(items[k], k);
                return arr;
            }
            // ElementType lets only List<T> through besides arrays, so the new instance can be
            // filled through IList.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        throw new LinedJsonException(value.Line, $"a value of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>Whether a constant is a list or array, which each instance must get a copy of (<see cref="CopyConstant"/>).</summary>
    public static bool NeedsCopy(object? value) => value is Array || (value is IList l && l.GetType().IsGenericType);

    /// <summary>A fresh copy of a constant for each instance, so two loads never share one list.</summary>
    public static object? CopyConstant(object? value) => value switch
    {
        Array a => a.Clone(),
        IList l when l.GetType().IsGenericType => CopyList(l),
        _ => value,
    };

    /// <summary>
    /// Gives a new list of the same type holding the same items in the same order; the items
    /// themselves are not copied.
    /// </summary>
    private static IList CopyList(IList l)
    {
        var copy = (IList)Activator.CreateInstance(l.GetType())!;
        foreach (var x in l) copy.Add(x);
        return copy;
    }

    /// <summary>After a template copy, points every object or component reference that pointed into the template at the copy.</summary>
    public static void Remap(Component c, Dictionary<object, object> map)
    {
        FieldInfo[] fields;
        lock (RefFields)
        {
            if (!RefFields.TryGetValue(c.GetType(), out fields!))
            {
                // Only public writable fields are collected, either a single reference or an array
                // or list of them; references held in properties are not remapped.
                fields = c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => !f.IsInitOnly && (IsObjectRef(f.FieldType) || (ElementType(f.FieldType) is { } e && IsObjectRef(e))))
                    .ToArray();
                RefFields[c.GetType()] = fields;
            }
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            if (IsObjectRef(f.FieldType))
            {
                // A reference missing from the map points outside the template and stays as it is.
                if (map.TryGetValue(v, out var m)) f.SetValue(c, m);
                continue;
            }
            if (v is Array arr)
            {
                // Works on a clone, since changing entries in place would also change them for any
                // other component holding this array. With a mapped to a2, [a, x, null] becomes
                // [a2, x, null].
                var copy = (Array)arr.Clone();
                for (int k = 0; k < copy.Length; k++)
                    if (copy.GetValue(k) is { } item && map.TryGetValue(item, out var m)) copy.SetValue(m, k);
                f.SetValue(c, copy);
            }
            else if (v is IList list)
            {
                // Lists are treated as arrays are: the field gets a new list even when none of its
                // items is in the map.
                var copy = CopyList(list);
                for (int k = 0; k < copy.Count; k++)
                    if (copy[k] is { } item && map.TryGetValue(item, out var m)) copy[k] = m;
                f.SetValue(c, copy);
            }
        }
    }
}

using System.Numerics;
using System.Text.Json;

namespace YuraneDiary.Engine;

/// <summary>
/// A scene file compiled once into a plan: objects in scene order with their parents, components with
/// their field values, and every reference resolved to an object index. Building a scene from the plan
/// does no parsing and no name look-ups beyond the plan itself.
/// </summary>
public sealed class SceneDefinition
{
    internal sealed class ObjectPlan
    {
        public required string Name;
        public int Parent = -1;
        public string Kind = "empty";
        public bool Active = true;
        public Vector2 Anchor = new(0.5f, 0.5f);
        public Vector2 Position;
        public Vector2 Pivot = new(0.5f, 0.5f);
        public Vector2 Size;
        public Vector2 Scale = Vector2.One;
        public bool Stretch;
        public int Order;
        public Rgba Tint = Rgba.White;
        public readonly List<ComponentPlan> Components = new();
    }

    internal sealed class ComponentPlan
    {
        public required Type Type;
        public required Func<Component> Create;
        public bool Enabled = true;
        public readonly List<(FieldBinder.Member Member, ValuePlan Value)> Values = new();
    }

    internal abstract class ValuePlan { }
    internal sealed class ConstantValue(object? value) : ValuePlan { public readonly object? Value = value; }
    internal sealed class RefValue(int index, Type target) : ValuePlan { public readonly int Index = index; public readonly Type Target = target; }
    internal sealed class RefListValue(int[] indices, Type element, Type container) : ValuePlan
    {
        public readonly int[] Indices = indices; public readonly Type Element = element; public readonly Type Container = container;
    }

    internal readonly List<ObjectPlan> Objects = new();

    public string Name { get; }
    public string Source { get; }
    /// <summary>The buttons that Space and Enter press, first active one first; empty where the scene has none.</summary>
    public IReadOnlyList<string> AdvanceButtons { get; private set; } = [];
    /// <summary>The first of <see cref="AdvanceButtons"/>, or null.</summary>
    public string? AdvanceButton => AdvanceButtons.Count > 0 ? AdvanceButtons[0] : null;
    /// <summary>The button that Escape and right-click press.</summary>
    public string? MenuButton { get; private set; }
    public IReadOnlyList<string> Errors => _errors;
    public int ObjectCount => Objects.Count;
    public IEnumerable<string> ObjectNames => Objects.Select(o => o.Name);

    private readonly List<string> _errors = new();

    private SceneDefinition(string name, string source) { Name = name; Source = source; }

    public static SceneDefinition Parse(string name, string json, string source, ComponentRegistry registry)
    {
        var def = new SceneDefinition(name, source);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            def._errors.Add($"{source}:{(e.LineNumber ?? 0) + 1}: not valid JSON: {e.Message}");
            return def;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                def._errors.Add($"{source}: expected an object with an \"objects\" list");
                return def;
            }
            if (root.TryGetProperty("advance", out var adv))
                def.AdvanceButtons = adv.ValueKind == JsonValueKind.Array
                    ? adv.EnumerateArray().Select(a => a.GetString() ?? "").ToArray()
                    : [adv.GetString() ?? ""];
            if (root.TryGetProperty("menu", out var menu)) def.MenuButton = menu.GetString();

            // Two passes: first every object, so references may point forward; then the components.
            var pending = new List<(ObjectPlan Plan, JsonElement Json, string Path)>();
            foreach (var o in objects.EnumerateArray()) def.ReadObject(o, -1, "", pending);
            var indexByName = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < def.Objects.Count; i++)
                // A name two objects share cannot be referenced: which one is meant is anyone's guess.
                if (!indexByName.TryAdd(def.Objects[i].Name, i)) indexByName[def.Objects[i].Name] = Ambiguous;
            foreach (var (plan, json2, path) in pending) def.ReadComponents(plan, json2, path, registry, indexByName);
            foreach (var b in def.AdvanceButtons.Append(def.MenuButton))
                if (b is not null && !indexByName.ContainsKey(b)) def._errors.Add($"{source}: the scene's button '{b}' is not an object of this scene");
        }
        return def;
    }

    private void ReadObject(JsonElement o, int parent, string parentPath, List<(ObjectPlan, JsonElement, string)> pending)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
        {
            _errors.Add($"{Source}: {(parentPath.Length == 0 ? "top level" : parentPath)}: every object needs a \"name\"");
            return;
        }
        var plan = new ObjectPlan { Name = n.GetString()!, Parent = parent };
        string path = parentPath.Length == 0 ? plan.Name : parentPath + "/" + plan.Name;
        try
        {
            foreach (var p in o.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": case "children": case "components": break;
                    case "kind": plan.Kind = p.Value.GetString() ?? "empty"; break;
                    case "active": plan.Active = p.Value.GetBoolean(); break;
                    case "anchor": plan.Anchor = Vec(p.Value); break;
                    case "pos": plan.Position = Vec(p.Value); break;
                    case "pivot": plan.Pivot = Vec(p.Value); break;
                    case "size": plan.Size = Vec(p.Value); break;
                    case "scale": plan.Scale = Vec(p.Value); break;
                    case "stretch": plan.Stretch = p.Value.GetBoolean(); break;
                    case "order": plan.Order = p.Value.GetInt32(); break;
                    case "tint":
                        if (!Rgba.TryParse(p.Value.GetString() ?? "", out plan.Tint)) _errors.Add($"{Source}: {path}: tint: expected \"#rrggbb\" or \"#rrggbbaa\"");
                        break;
                    default: _errors.Add($"{Source}: {path}: unknown property \"{p.Name}\""); break;
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            _errors.Add($"{Source}: {path}: {e.Message}");
        }
        int index = Objects.Count;
        Objects.Add(plan);
        if (o.TryGetProperty("components", out var comps)) pending.Add((plan, comps, path));
        if (o.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray()) ReadObject(c, index, path, pending);
    }

    private static Vector2 Vec(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException("expected [x, y]");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    private void ReadComponents(ObjectPlan plan, JsonElement comps, string path, ComponentRegistry registry, Dictionary<string, int> indexByName)
    {
        foreach (var c in comps.EnumerateArray())
        {
            if (!c.TryGetProperty("type", out var typeName) || typeName.GetString() is not { } tn)
            {
                _errors.Add($"{Source}: {path}: a component without \"type\"");
                continue;
            }
            var type = registry.Find(tn);
            if (type is null)
            {
                _errors.Add($"{Source}: {path}: unknown component type '{tn}'");
                continue;
            }
            var cp = new ComponentPlan { Type = type, Create = Factory(type) };
            foreach (var p in c.EnumerateObject())
            {
                if (p.Name == "type") continue;
                if (p.Name == "enabled") { cp.Enabled = p.Value.ValueKind != JsonValueKind.False; continue; }
                var member = FieldBinder.Find(type, p.Name);
                string where = $"{Source}: {path}: {tn}.{p.Name}";
                if (member is null) { _errors.Add($"{where}: {tn} has no public field '{p.Name}'"); continue; }
                try
                {
                    cp.Values.Add((member, Value(p.Value, member.Type, indexByName, where)));
                }
                catch (FormatException e) { _errors.Add($"{where}: {e.Message}"); }
                catch (InvalidOperationException e) { _errors.Add($"{where}: {e.Message}"); }
            }
            if (type == typeof(Button) || type == typeof(Slider)) ValidateCommands(cp, registry, indexByName, $"{Source}: {path}: {tn}");
            plan.Components.Add(cp);
        }
    }

    private ValuePlan Value(JsonElement v, Type type, Dictionary<string, int> indexByName, string where)
    {
        if (FieldBinder.IsObjectRef(type))
            return new RefValue(RefIndex(v, indexByName), type);
        var element = FieldBinder.ElementType(type);
        if (element is not null && FieldBinder.IsObjectRef(element))
        {
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected a list of object names");
            return new RefListValue(v.EnumerateArray().Select(x => RefIndex(x, indexByName)).ToArray(), element, type);
        }
        return new ConstantValue(FieldBinder.Constant(v, type));
    }

    private const int Ambiguous = -2;

    private static int RefIndex(JsonElement v, Dictionary<string, int> indexByName)
    {
        if (v.ValueKind == JsonValueKind.Null) return -1;
        var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException("expected an object name");
        if (name.Length == 0) return -1;
        if (!indexByName.TryGetValue(name, out var i)) throw new FormatException($"no object named '{name}' in this scene");
        return i != Ambiguous ? i : throw new FormatException($"more than one object is named '{name}'; a reference must name exactly one");
    }

    private void ValidateCommands(ComponentPlan cp, ComponentRegistry registry, Dictionary<string, int> indexByName, string where)
    {
        foreach (var (member, value) in cp.Values)
        {
            if (member.Name is not (nameof(Button.OnClick) or nameof(Slider.OnValueChanged) or nameof(Slider.OnRelease))
                || value is not ConstantValue { Value: string[] commands }) continue;
            foreach (var text in commands)
            {
                var error = CommandBinding.Validate(text, registry, indexByName.ContainsKey);
                if (error is not null) _errors.Add($"{where}: command \"{text}\": {error}");
            }
        }
    }

    private static readonly Dictionary<Type, Func<Component>> Factories = new();

    private static Func<Component> Factory(Type t)
    {
        lock (Factories)
        {
            if (!Factories.TryGetValue(t, out var f))
            {
                var ctor = t.GetConstructor(Type.EmptyTypes)!;
                f = System.Linq.Expressions.Expression.Lambda<Func<Component>>(System.Linq.Expressions.Expression.New(ctor)).Compile();
                Factories[t] = f;
            }
            return f;
        }
    }

    /// <summary>Builds the scene's objects into the runtime. The definition must be free of errors.</summary>
    internal List<SceneObject> Instantiate(Runtime runtime)
    {
        var built = new SceneObject[Objects.Count];
        var roots = new List<SceneObject>();
        for (int i = 0; i < Objects.Count; i++)
        {
            var p = Objects[i];
            var o = runtime.CreateObject(p.Name, p.Parent >= 0 ? built[p.Parent] : null, p.Active);
            o.Kind = p.Kind; o.Anchor = p.Anchor; o.Position = p.Position; o.Pivot = p.Pivot; o.Size = p.Size; o.Scale = p.Scale;
            o.Stretch = p.Stretch; o.DrawOrder = p.Order; o.Tint = p.Tint;
            built[i] = o;
            if (p.Parent < 0) roots.Add(o);
        }
        var made = new List<(Component, ComponentPlan)>();
        for (int i = 0; i < Objects.Count; i++)
            foreach (var cp in Objects[i].Components)
            {
                var c = cp.Create();
                c.Object = built[i];
                built[i]._components.Add(c);
                made.Add((c, cp));
            }
        // Fields are set once every component exists, so a reference to a component on a later object resolves.
        foreach (var (c, cp) in made)
        {
            foreach (var (member, value) in cp.Values)
            {
                object? v = value switch
                {
                    ConstantValue k => FieldBinder.CopyConstant(k.Value),
                    RefValue r => Resolve(built, r.Index, r.Target),
                    RefListValue l => ResolveList(built, l),
                    _ => null,
                };
                member.Set(c, v);
            }
            if (!cp.Enabled) c.SetEnabledSilently(false);
            runtime.Register(c);
        }
        return roots;
    }

    private static object? Resolve(SceneObject[] built, int index, Type target)
    {
        if (index < 0) return null;
        var o = built[index];
        return target == typeof(SceneObject) ? o : o.GetComponent(target);
    }

    private static object ResolveList(SceneObject[] built, RefListValue l)
    {
        if (l.Container.IsArray)
        {
            var arr = Array.CreateInstance(l.Element, l.Indices.Length);
            for (int k = 0; k < l.Indices.Length; k++) arr.SetValue(Resolve(built, l.Indices[k], l.Element), k);
            return arr;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(l.Container)!;
        foreach (var i in l.Indices) list.Add(Resolve(built, i, l.Element));
        return list;
    }
}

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

    /// <summary>Compiles a scene given as text; see <see cref="Parse(string, ReadOnlySpan{byte}, string, ComponentRegistry)"/>.</summary>
    public static SceneDefinition Parse(string name, string json, string source, ComponentRegistry registry) =>
        Parse(name, System.Text.Encoding.UTF8.GetBytes(json), source, registry);

    /// <summary>
    /// Compiles a scene file. Every value is checked against the type it must have; each problem is one
    /// entry of <see cref="Errors"/> as <c>file:line: field: what was expected</c>, and a scene with
    /// problems is never built.
    /// </summary>
    public static SceneDefinition Parse(string name, ReadOnlySpan<byte> utf8, string source, ComponentRegistry registry)
    {
        var def = new SceneDefinition(name, source);
        LinedJson root;
        try { root = LinedJson.Parse(utf8); }
        catch (LinedJsonException e)
        {
            def._errors.Add($"{source}:{e.Line}: not valid JSON: {e.Message}");
            return def;
        }
        if (root.Kind != JsonValueKind.Object)
        {
            def.Problem(root, "scene", $"expected an object with an \"objects\" list, got {root.Describe()}");
            return def;
        }
        if (!root.TryGet("objects", out var objects))
        {
            def.Problem(root, "objects", "expected an \"objects\" list of the scene's objects; there is none");
            return def;
        }
        if (objects.Kind != JsonValueKind.Array)
        {
            def.Problem(objects, "objects", $"expected a list of objects, got {objects.Describe()}");
            return def;
        }
        var buttons = new List<(string Name, LinedJson At, string Field)>();
        foreach (var p in root.Properties)
        {
            switch (p.Name)
            {
                case "objects": break;
                case "advance":
                    if (p.Value.IsString) buttons.Add((p.Value.String!, p.Value, "advance"));
                    else if (p.Value.Kind == JsonValueKind.Array)
                        for (int i = 0; i < p.Value.Items.Count; i++)
                        {
                            var item = p.Value.Items[i];
                            if (item.IsString) buttons.Add((item.String!, item, $"advance[{i}]"));
                            else def.Problem(item, $"advance[{i}]", $"expected a button name, got {item.Describe()}");
                        }
                    else def.Problem(p.Value, "advance", $"expected a button name or a list of button names, got {p.Value.Describe()}");
                    break;
                case "menu":
                    if (p.Value.IsString) buttons.Add((p.Value.String!, p.Value, "menu"));
                    else def.Problem(p.Value, "menu", $"expected a button name, got {p.Value.Describe()}");
                    break;
                default:
                    def.Problem(p.Value, p.Name, "unknown scene property (expected \"objects\", \"advance\" or \"menu\")");
                    break;
            }
        }
        def.AdvanceButtons = buttons.Where(b => b.Field != "menu").Select(b => b.Name).ToArray();
        def.MenuButton = buttons.Where(b => b.Field == "menu").Select(b => b.Name).LastOrDefault();

        // Two passes: first every object, so references may point forward; then the components.
        var pending = new List<(ObjectPlan Plan, LinedJson Json, string Path)>();
        for (int i = 0; i < objects.Items.Count; i++) def.ReadObject(objects.Items[i], -1, "", $"objects[{i}]", pending);
        var indexByName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < def.Objects.Count; i++)
            // A name two objects share cannot be referenced: which one is meant is anyone's guess.
            if (!indexByName.TryAdd(def.Objects[i].Name, i)) indexByName[def.Objects[i].Name] = Ambiguous;
        var refs = new List<PendingRef>();
        foreach (var (plan, json, path) in pending) def.ReadComponents(plan, json, path, registry, indexByName, refs);
        // Every component exists now: a component-typed field must name an object that has one.
        foreach (var r in refs)
        {
            var target = def.Objects[r.Index];
            if (!target.Components.Any(c => r.Target.IsAssignableFrom(c.Type)))
                def.Problem(r.At, r.Where, $"expected an object with a {r.Target.Name} component; '{target.Name}' has none");
        }
        foreach (var (b, at, field) in buttons)
        {
            if (!indexByName.TryGetValue(b, out var i))
                def.Problem(at, field, $"expected the name of a button of this scene; there is no object '{b}'");
            else if (i == Ambiguous)
                def.Problem(at, field, $"more than one object is named '{b}'; the scene's button must be exactly one");
            else if (!def.Objects[i].Components.Any(c => c.Type == typeof(Button)))
                def.Problem(at, field, $"expected a button; '{b}' has no Button component");
        }
        // In the order of the file, as a writer reads it (the scene's buttons are checked last).
        var ordered = def._errors.OrderBy(e => LineOf(e, source)).ToList();
        def._errors.Clear();
        def._errors.AddRange(ordered);
        return def;
    }

    private static int LineOf(string error, string source)
    {
        var rest = error.AsSpan(source.Length + 1);
        int colon = rest.IndexOf(':');
        return colon > 0 && int.TryParse(rest[..colon], out var line) ? line : 0;
    }

    private sealed record PendingRef(int Index, Type Target, LinedJson At, string Where);

    private void Problem(LinedJson at, string field, string what) => _errors.Add($"{Source}:{at.Line}: {field}: {what}");

    private void ReadObject(LinedJson o, int parent, string parentPath, string position, List<(ObjectPlan, LinedJson, string)> pending)
    {
        string where = parentPath.Length == 0 ? position : $"{parentPath}: {position}";
        if (o.Kind != JsonValueKind.Object) { Problem(o, where, $"expected an object, got {o.Describe()}"); return; }
        if (!o.TryGet("name", out var n)) { Problem(o, where, "expected a \"name\"; every object needs one"); return; }
        if (!n.IsString || n.String!.Length == 0) { Problem(n, $"{where}.name", $"expected the object's name, got {n.Describe()}"); return; }
        var plan = new ObjectPlan { Name = n.String!, Parent = parent };
        string path = parentPath.Length == 0 ? plan.Name : parentPath + "/" + plan.Name;
        LinedJson? components = null, children = null;
        foreach (var p in o.Properties)
        {
            var v = p.Value;
            string field = $"{path}: {p.Name}";
            try
            {
                switch (p.Name)
                {
                    case "name": break;
                    case "children": children = v; break;
                    case "components": components = v; break;
                    case "kind": plan.Kind = v.IsString ? v.String! : throw Expected(v, "a kind name such as \"picture\" or \"button\""); break;
                    case "active": plan.Active = Bool(v); break;
                    case "anchor": plan.Anchor = Vec(v); break;
                    case "pos": plan.Position = Vec(v); break;
                    case "pivot": plan.Pivot = Vec(v); break;
                    case "size": plan.Size = Vec(v); break;
                    case "scale": plan.Scale = Vec(v); break;
                    case "stretch": plan.Stretch = Bool(v); break;
                    case "order": plan.Order = v.TryInt(out var order) ? order : throw Expected(v, "a whole number"); break;
                    case "tint":
                        if (!v.IsString || !Rgba.TryParse(v.String!, out plan.Tint)) throw Expected(v, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
                        break;
                    default:
                        Problem(v, field, "unknown object property (expected name, kind, active, anchor, pos, pivot, size, scale, stretch, order, tint, components or children)");
                        break;
                }
            }
            catch (LinedJsonException e) { _errors.Add($"{Source}:{e.Line}: {field}: {e.Message}"); }
        }
        int index = Objects.Count;
        Objects.Add(plan);
        if (components is not null)
        {
            if (components.Kind == JsonValueKind.Array) pending.Add((plan, components, path));
            else Problem(components, $"{path}: components", $"expected a list of components, got {components.Describe()}");
        }
        if (children is null) return;
        if (children.Kind != JsonValueKind.Array) { Problem(children, $"{path}: children", $"expected a list of objects, got {children.Describe()}"); return; }
        for (int i = 0; i < children.Items.Count; i++) ReadObject(children.Items[i], index, path, $"children[{i}]", pending);
    }

    internal static LinedJsonException Expected(LinedJson v, string what) => new(v.Line, $"expected {what}, got {v.Describe()}");

    private static bool Bool(LinedJson v) => v.Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected(v, "true or false"),
    };

    internal static Vector2 Vec(LinedJson v)
    {
        if (v.Kind != JsonValueKind.Array || v.Items.Count != 2 || !v.Items.All(FieldBinder.IsFiniteNumber)) throw Expected(v, "[x, y], two numbers");
        return new Vector2((float)v.Items[0].Number, (float)v.Items[1].Number);
    }

    private void ReadComponents(ObjectPlan plan, LinedJson comps, string path, ComponentRegistry registry, Dictionary<string, int> indexByName, List<PendingRef> refs)
    {
        for (int k = 0; k < comps.Items.Count; k++)
        {
            var c = comps.Items[k];
            string at = $"{path}: components[{k}]";
            if (c.Kind != JsonValueKind.Object) { Problem(c, at, $"expected a component {{\"type\": ...}}, got {c.Describe()}"); continue; }
            if (!c.TryGet("type", out var typeName)) { Problem(c, at, "expected a \"type\" naming the component class; there is none"); continue; }
            if (!typeName.IsString) { Problem(typeName, $"{at}.type", $"expected a component class name, got {typeName.Describe()}"); continue; }
            var tn = typeName.String!;
            var type = registry.Find(tn);
            if (type is null) { Problem(typeName, $"{at}.type", $"unknown component type '{tn}'; expected the name of a component class"); continue; }
            var cp = new ComponentPlan { Type = type, Create = Factory(type) };
            foreach (var p in c.Properties)
            {
                if (p.Name == "type") continue;
                string where = $"{path}: {tn}.{p.Name}";
                if (p.Name == "enabled")
                {
                    if (p.Value.IsBool) cp.Enabled = p.Value.Kind == JsonValueKind.True;
                    else Problem(p.Value, where, $"expected true or false, got {p.Value.Describe()}");
                    continue;
                }
                var member = FieldBinder.Find(type, p.Name);
                if (member is null) { Problem(p.Value, where, $"{tn} has no public field '{p.Name}'"); continue; }
                try
                {
                    cp.Values.Add((member, Value(p.Value, member.Type, indexByName, where, refs)));
                }
                catch (LinedJsonException e) { _errors.Add($"{Source}:{e.Line}: {where}: {e.Message}"); }
            }
            if (type == typeof(Button) || type == typeof(Slider)) ValidateCommands(cp, c, registry, indexByName, $"{path}: {tn}");
            plan.Components.Add(cp);
        }
    }

    private ValuePlan Value(LinedJson v, Type type, Dictionary<string, int> indexByName, string where, List<PendingRef> refs)
    {
        if (FieldBinder.IsObjectRef(type))
            return new RefValue(RefIndex(v, type, indexByName, where, refs), type);
        var element = FieldBinder.ElementType(type);
        if (element is not null && FieldBinder.IsObjectRef(element))
        {
            if (v.Kind != JsonValueKind.Array) throw Expected(v, "a list of object names");
            var indices = new int[v.Items.Count];
            for (int i = 0; i < indices.Length; i++) indices[i] = RefIndex(v.Items[i], element, indexByName, $"{where}[{i}]", refs);
            return new RefListValue(indices, element, type);
        }
        return new ConstantValue(FieldBinder.Constant(v, type));
    }

    private const int Ambiguous = -2;

    private static int RefIndex(LinedJson v, Type target, Dictionary<string, int> indexByName, string where, List<PendingRef> refs)
    {
        if (v.Kind == JsonValueKind.Null) return -1;
        if (!v.IsString) throw Expected(v, "an object name");
        var name = v.String!;
        if (name.Length == 0) return -1;
        if (!indexByName.TryGetValue(name, out var i)) throw new LinedJsonException(v.Line, $"no object named '{name}' in this scene; expected the name of one of its objects");
        if (i == Ambiguous) throw new LinedJsonException(v.Line, $"more than one object is named '{name}'; a reference must name exactly one");
        if (target != typeof(SceneObject)) refs.Add(new PendingRef(i, target, v, where));
        return i;
    }

    private void ValidateCommands(ComponentPlan cp, LinedJson component, ComponentRegistry registry, Dictionary<string, int> indexByName, string where)
    {
        foreach (var (member, value) in cp.Values)
        {
            if (member.Name is not (nameof(Button.OnClick) or nameof(Slider.OnValueChanged) or nameof(Slider.OnRelease))
                || value is not ConstantValue { Value: string[] commands }) continue;
            component.TryGet(member.Name, out var list);
            for (int i = 0; i < commands.Length; i++)
            {
                var error = CommandBinding.Validate(commands[i], registry, indexByName.ContainsKey);
                var at = list is { Kind: JsonValueKind.Array } && i < list.Items.Count ? list.Items[i] : component;
                if (error is not null) Problem(at, $"{where}.{member.Name}[{i}]", $"command \"{commands[i]}\": {error}");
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
    private int _componentCount = -1;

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
        // Sized once: a scene is built again on every line, and growing these lists step by step costs more than they hold.
        if (_componentCount < 0) _componentCount = Objects.Sum(o => o.Components.Count);
        var made = new List<(Component, ComponentPlan)>(_componentCount);
        for (int i = 0; i < Objects.Count; i++)
        {
            if (Objects[i].Components.Count > 0) built[i]._components.Capacity = Objects[i].Components.Count;
            foreach (var cp in Objects[i].Components)
            {
                var c = cp.Create();
                c.Object = built[i];
                built[i]._components.Add(c);
                made.Add((c, cp));
            }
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

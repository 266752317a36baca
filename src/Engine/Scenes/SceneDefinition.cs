using System.Numerics;
using System.Text.Json;
using Ex = System.Linq.Expressions.Expression;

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
        public required string Name { get => Look.Name; init => Look.Name = value; }
        public int Parent = -1;
        public int ChildCount;
        /// <summary>Its place among its parent's children.</summary>
        public int Place;
        public bool Active = true;
        /// <summary>Lent to every object built from this plan; written only while the file is read.</summary>
        public readonly ObjectLook Look;
        public readonly List<ComponentPlan> Components = new();
        /// <summary>Place of its first component among the scene's, in scene order.</summary>
        public int FirstComponent;
        /// <summary>Built switched off, its components are made when first reached (see <see cref="SceneObject.EnsureMade"/>).</summary>
        public bool Deferred;
        /// <summary><see cref="Components"/> as the build reads them; null for none.</summary>
        public ComponentPlan[]? Made;

        public ObjectPlan() { Look = new ObjectLook { Plan = this }; }

        /// <summary>Whether one of its components is a <paramref name="type"/>.</summary>
        public bool Has(Type type)
        {
            foreach (var cp in Components)
                if (type.IsAssignableFrom(cp.Type)) return true;
            return false;
        }
    }

    /// <summary>
    /// What a build leaves for the objects it built switched off: most of a story scene waits off for the
    /// whole line, so their components are made only when something reaches them (their object switched
    /// on, a look-up, a find), from the same plan and with the same references, as though at the build.
    /// </summary>
    internal sealed class PendingBuild(Runtime runtime, SceneObject[] built, long sequenceBase)
    {
        public void Make(SceneObject o, ObjectPlan plan)
        {
            var cps = plan.Made!;
            var components = CreateComponents(o, cps, sequenceBase + plan.FirstComponent);
            SetFields(components, cps, built);
            // A destroyed object's components are off the runtime's lists, as they would be had they been made at the build.
            if (!o.IsDestroyed)
                foreach (var c in components) runtime.RegisterMade(c);
        }
    }

    /// <summary>An object's components, fresh from their plans, in their places of the run's order from <paramref name="firstSequence"/> on.</summary>
    private static Component[] CreateComponents(SceneObject o, ComponentPlan[] cps, long firstSequence)
    {
        var components = new Component[cps.Length];
        for (int k = 0; k < components.Length; k++)
        {
            var cp = cps[k];
            var c = cp.Create();
            c.Object = o;
            c.Overrides = cp.Hooks;
            c.Sequence = firstSequence + k;
            components[k] = c;
        }
        o.SetComponentsRaw(components);
        return components;
    }

    /// <summary>Sets the scene's values on an object's components; <paramref name="built"/> holds the build's objects by index.</summary>
    private static void SetFields(Component[] components, ComponentPlan[] cps, SceneObject[] built)
    {
        for (int k = 0; k < components.Length; k++)
        {
            var c = components[k];
            var cp = cps[k];
            foreach (var value in cp.Values) value.Apply(c, built);
            if (!cp.Enabled) c.SetEnabledSilently(false);
        }
    }

    internal sealed class ComponentPlan
    {
        public required Type Type;
        public required Func<Component> Create;
        public required ComponentHooks Hooks;
        public bool Enabled = true;
        public ValuePlan[] Values = [];
    }

    /// <summary>One field of a component as the scene sets it: the member and what goes into it.</summary>
    internal abstract class ValuePlan(FieldBinder.Member member)
    {
        public readonly FieldBinder.Member Member = member;
        /// <summary>Sets the field on a component of a scene being built; <paramref name="built"/> holds its objects by index.</summary>
        public abstract void Apply(Component c, SceneObject[] built);
    }

    internal sealed class ConstantValue(FieldBinder.Member member, object? value) : ValuePlan(member)
    {
        public readonly object? Value = value;
        // Texts, numbers, colours and names are shared as they are; a list or array is copied for each
        // component, so a change one load makes to it never reaches the next.
        private readonly bool _copy = FieldBinder.NeedsCopy(value);
        public override void Apply(Component c, SceneObject[] built) => Member.Set(c, _copy ? FieldBinder.CopyConstant(Value) : Value);
    }

    internal sealed class RefValue(FieldBinder.Member member, int index, Type target) : ValuePlan(member)
    {
        public readonly int Index = index; public readonly Type Target = target;
        public override void Apply(Component c, SceneObject[] built) => Member.Set(c, Resolve(built, Index, Target));
    }

    internal sealed class RefListValue(FieldBinder.Member member, int[] indices, Type element, Type container) : ValuePlan(member)
    {
        public readonly int[] Indices = indices; public readonly Type Element = element; public readonly Type Container = container;
        public override void Apply(Component c, SceneObject[] built) => Member.Set(c, ResolveList(built, this));
    }

    /// <summary>
    /// A run of plain object fields set one after the other, as a story's player has by the hundred (every
    /// picture it stages): one compiled step for the run instead of a call per field. Only fields, which
    /// do nothing when set, so setting them together is the same as one by one.
    /// </summary>
    internal sealed class ObjectFieldRun(RefValue[] run) : ValuePlan(run[0].Member)
    {
        private const int Least = 16;
        public readonly RefValue[] Run = run;
        private Action<Component, SceneObject[]>? _set;

        public override void Apply(Component c, SceneObject[] built) => (_set ??= Compile())(c, built);

        private Action<Component, SceneObject[]> Compile()
        {
            var c = Ex.Parameter(typeof(Component), "c");
            var built = Ex.Parameter(typeof(SceneObject[]), "built");
            var owner = Ex.Variable(Member.Owner, "owner");
            var body = new List<System.Linq.Expressions.Expression> { Ex.Assign(owner, Ex.Convert(c, Member.Owner)) };
            foreach (var r in Run)
            {
                System.Linq.Expressions.Expression value = r.Index < 0
                    ? Ex.Constant(null, typeof(SceneObject))
                    : Ex.ArrayIndex(built, Ex.Constant(r.Index));
                body.Add(Ex.Assign(Ex.Field(owner, (System.Reflection.FieldInfo)r.Member.Info), value));
            }
            return Ex.Lambda<Action<Component, SceneObject[]>>(Ex.Block([owner], body), c, built).Compile();
        }

        private static bool Fits(ValuePlan v) =>
            v is RefValue r && r.Target == typeof(SceneObject) && r.Member.Info is System.Reflection.FieldInfo f && f.FieldType == typeof(SceneObject);

        /// <summary>The values of one component, long runs of object fields put together.</summary>
        public static ValuePlan[] Batch(List<ValuePlan> values)
        {
            var result = new List<ValuePlan>(values.Count);
            for (int i = 0; i < values.Count;)
            {
                int end = i;
                while (end < values.Count && Fits(values[end])) end++;
                if (end - i >= Least) { result.Add(new ObjectFieldRun(values.GetRange(i, end - i).Cast<RefValue>().ToArray())); i = end; }
                else result.Add(values[i++]);
            }
            return result.ToArray();
        }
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
                    case "kind": plan.Look.Kind = v.IsString ? v.String! : throw Expected(v, "a kind name such as \"picture\" or \"button\""); break;
                    case "active": plan.Active = Bool(v); break;
                    case "anchor": plan.Look.Anchor = Vec(v); break;
                    case "pos": plan.Look.Position = Vec(v); break;
                    case "pivot": plan.Look.Pivot = Vec(v); break;
                    case "size": plan.Look.Size = Vec(v); break;
                    case "scale": plan.Look.Scale = Vec(v); break;
                    case "stretch": plan.Look.Stretch = Bool(v); break;
                    case "order": plan.Look.DrawOrder = v.TryInt(out var order) ? order : throw Expected(v, "a whole number"); break;
                    case "tint":
                        if (!v.IsString || !Rgba.TryParse(v.String!, out plan.Look.Tint)) throw Expected(v, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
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
        if (parent >= 0) plan.Place = Objects[parent].ChildCount++;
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
            var cp = new ComponentPlan { Type = type, Create = Factory(type), Hooks = Component.HooksOf(type) };
            var values = new List<ValuePlan>();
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
                    values.Add(Value(p.Value, member, indexByName, where, refs));
                }
                catch (LinedJsonException e) { _errors.Add($"{Source}:{e.Line}: {where}: {e.Message}"); }
            }
            cp.Values = ObjectFieldRun.Batch(values);
            if (type == typeof(Button) || type == typeof(Slider)) ValidateCommands(cp, c, registry, indexByName, $"{path}: {tn}");
            plan.Components.Add(cp);
        }
    }

    private ValuePlan Value(LinedJson v, FieldBinder.Member member, Dictionary<string, int> indexByName, string where, List<PendingRef> refs)
    {
        var type = member.Type;
        if (FieldBinder.IsObjectRef(type))
            return new RefValue(member, RefIndex(v, type, indexByName, where, refs), type);
        var element = FieldBinder.ElementType(type);
        if (element is not null && FieldBinder.IsObjectRef(element))
        {
            if (v.Kind != JsonValueKind.Array) throw Expected(v, "a list of object names");
            var indices = new int[v.Items.Count];
            for (int i = 0; i < indices.Length; i++) indices[i] = RefIndex(v.Items[i], element, indexByName, $"{where}[{i}]", refs);
            return new RefListValue(member, indices, element, type);
        }
        return new ConstantValue(member, FieldBinder.Constant(v, type));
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
        foreach (var value in cp.Values)
        {
            var member = value.Member;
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

    private int _componentCount = -1;
    private bool _anyDeferred;

    /// <summary>
    /// Once per definition: each object's place in the scene's component order, and which objects wait
    /// unmade. An object waits when it is off at the build (itself or a parent), none of its components
    /// is referenced by a field (a reference resolves at the build) and none has a destroy hook (every
    /// component hears its object's destruction, made or not).
    /// </summary>
    private void PlanBuild()
    {
        var plans = Objects;
        var referenced = new HashSet<int>();
        foreach (var p in plans)
            foreach (var cp in p.Components)
                foreach (var v in cp.Values)
                {
                    if (v is RefValue r && r.Target != typeof(SceneObject) && r.Index >= 0) referenced.Add(r.Index);
                    else if (v is RefListValue l && l.Element != typeof(SceneObject))
                        foreach (var i in l.Indices) if (i >= 0) referenced.Add(i);
                }
        var off = new bool[plans.Count];
        int total = 0;
        for (int i = 0; i < plans.Count; i++)
        {
            var p = plans[i];
            off[i] = !p.Active || (p.Parent >= 0 && off[p.Parent]);
            p.FirstComponent = total;
            p.Made = p.Components.Count == 0 ? null : p.Components.ToArray();
            total += p.Components.Count;
            p.Deferred = off[i] && p.Components.Count > 0 && !referenced.Contains(i)
                && p.Components.TrueForAll(c => (c.Hooks & ComponentHooks.OnDestroy) == 0);
            _anyDeferred |= p.Deferred;
        }
        _steps = plans.Select(p => new BuildStep(p, p.Parent >= 0 ? plans[p.Parent].ChildCount : 0)).ToArray();
        _madeAtBuild = Enumerable.Range(0, plans.Count).Where(i => plans[i].Components.Count > 0 && !plans[i].Deferred).ToArray();
        _componentCount = total;
    }

    /// <summary>
    /// Builds the scene's objects into the runtime and returns its root objects (a list the runtime
    /// reuses: read it before the next build). The definition must be free of errors.
    /// </summary>
    internal List<SceneObject> Instantiate(Runtime runtime)
    {
        if (_componentCount < 0) PlanBuild();
        var steps = _steps!;
        int count = steps.Length;
        runtime.Reserve(count, _componentCount);
        long sequenceBase = runtime.ReserveSequences(_componentCount);
        var roots = runtime.BuildRoots;
        roots.Clear();
        // Objects that wait unmade keep the build's objects for their references; otherwise the array is
        // lent for the build only (a scene is built again on every line).
        var built = _anyDeferred ? new SceneObject[count] : System.Buffers.ArrayPool<SceneObject>.Shared.Rent(count);
        var pending = _anyDeferred ? new PendingBuild(runtime, built, sequenceBase) : null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ref readonly var step = ref steps[i];
                var parent = step.Parent >= 0 ? built[step.Parent] : null;
                var o = runtime.CreateBuiltObject(parent, step.Place, step.Siblings, step.Active, step.Look);
                built[i] = o;
                if (parent is null) roots.Add(o);
                if (step.Components is not { } cps) continue;
                if (step.Deferred) o.SetUnmade(pending!);
                else CreateComponents(o, cps, sequenceBase + step.FirstComponent);
            }
            // Fields are set once every component exists, so a reference to a component on a later object resolves.
            foreach (int i in _madeAtBuild!)
            {
                var components = built[i].ComponentArray;
                SetFields(components, steps[i].Components!, built);
                foreach (var c in components) runtime.Register(c);
            }
        }
        finally
        {
            if (!_anyDeferred)
            {
                Array.Clear(built, 0, count);
                System.Buffers.ArrayPool<SceneObject>.Shared.Return(built);
            }
        }
        return roots;
    }

    /// <summary>One object of the build, everything its making reads in one place: a scene is built on every line.</summary>
    private readonly struct BuildStep(ObjectPlan p, int siblings)
    {
        public readonly ObjectLook Look = p.Look;
        public readonly ComponentPlan[]? Components = p.Made;
        public readonly int Parent = p.Parent, Place = p.Place, Siblings = siblings, FirstComponent = p.FirstComponent;
        public readonly bool Active = p.Active, Deferred = p.Deferred;
    }

    private BuildStep[]? _steps;
    // The objects whose components are made with the build, in scene order.
    private int[]? _madeAtBuild;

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

using System.Reflection;

namespace YuraneDiary.Engine;

/// <summary>
/// A button's command: "Class.Method" or "Class.Method(Arg)". An instance command runs on the
/// component of that class on the button's own object or a parent, else on the first active one in the
/// scene; a static command needs no component. Arg names a scene object (passed as the object, or as
/// its component of the parameter's type) or is a literal for a string, int, float or bool parameter.
/// A static command that needs the game it runs in takes the <see cref="Runtime"/> as its first parameter;
/// the binding passes it, so no command looks for a runtime of its own.
/// </summary>
public static class CommandBinding
{
    public static bool TryParse(string text, out string cls, out string method, out string? arg)
    {
        cls = method = ""; arg = null;
        var t = text.Trim();
        int open = t.IndexOf('(');
        if (open >= 0)
        {
            if (!t.EndsWith(')')) return false;
            arg = t[(open + 1)..^1].Trim();
            t = t[..open];
        }
        int dot = t.LastIndexOf('.');
        if (dot <= 0 || dot == t.Length - 1) return false;
        cls = t[..dot]; method = t[(dot + 1)..];
        return true;
    }

    public static MethodInfo? FindMethod(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == name && CommandParameters(m).Length <= 1 && !m.IsGenericMethod)
            .OrderBy(m => CommandParameters(m).Length)
            .FirstOrDefault();

    /// <summary>Whether the method takes the runtime it runs in as its first parameter.</summary>
    private static bool TakesRuntime(MethodInfo m)
    {
        var ps = m.GetParameters();
        return ps.Length > 0 && ps[0].ParameterType == typeof(Runtime);
    }

    /// <summary>The parameters a command's argument fills: all but a leading runtime.</summary>
    public static ParameterInfo[] CommandParameters(MethodInfo m) => TakesRuntime(m) ? m.GetParameters()[1..] : m.GetParameters();

    /// <summary>Null when the command can be bound; otherwise what is wrong with it.</summary>
    public static string? Validate(string text, ComponentRegistry registry, Func<string, bool> objectExists)
    {
        if (!TryParse(text, out var cls, out var name, out var arg)) return "expected Class.Method or Class.Method(Arg)";
        var type = registry.Find(cls);
        if (type is null) return $"no component class '{cls}'";
        var m = FindMethod(type, name);
        if (m is null) return $"{cls} has no public command '{name}'";
        var ps = CommandParameters(m);
        if (ps.Length == 1)
        {
            if (arg is null) return $"{cls}.{name} takes an argument";
            if (FieldBinder.IsObjectRef(ps[0].ParameterType) && !objectExists(arg)) return $"no object named '{arg}' in this scene";
        }
        return null;
    }

    /// <summary>
    /// Runs the command as a press of <paramref name="source"/> would. False, with a log line, when it cannot
    /// run or when it throws (the failure is contained there, unless the runtime rethrows).
    /// </summary>
    public static bool Invoke(Runtime runtime, string text, SceneObject? source)
    {
        if (!TryParse(text, out var cls, out var name, out var arg)) { runtime.Log.Error($"bad command \"{text}\""); return false; }
        var type = runtime.Scenes.Library.Registry.Find(cls);
        var m = type is null ? null : FindMethod(type, name);
        if (type is null || m is null) { runtime.Log.Error($"unknown command \"{text}\""); return false; }
        object? target = null;
        if (!m.IsStatic)
        {
            for (var o = source; o is not null && target is null; o = o.Parent)
                if (o.GetComponent(type) is { IsActiveAndEnabled: true } own) target = own;
            target ??= runtime.FindComponent(type);
            if (target is null) { runtime.Log.Error($"command \"{text}\": no active {cls} in scene '{runtime.Scenes.ActiveSceneName}'"); return false; }
        }
        var args = new List<object?>(2);
        if (TakesRuntime(m)) args.Add(runtime);
        var ps = CommandParameters(m);
        if (ps.Length == 1)
        {
            if (!TryArgument(runtime, ps[0].ParameterType, arg, out var value, out var why))
            {
                runtime.Log.Error($"command \"{text}\": {why}");
                return false;
            }
            args.Add(value);
        }
        try
        {
            m.Invoke(target, args.ToArray());
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            if (runtime.RethrowErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            runtime.Report(e.InnerException, source, cls, name);
            return false;
        }
    }

    private static bool TryArgument(Runtime runtime, Type type, string? arg, out object? value, out string why)
    {
        value = null; why = "";
        if (arg is null) { why = "needs an argument"; return false; }
        if (FieldBinder.IsObjectRef(type))
        {
            var obj = runtime.FindIncludingInactive(arg);
            if (obj is null) { why = $"no object named '{arg}'"; return false; }
            value = type == typeof(SceneObject) ? obj : obj.GetComponent(type);
            if (value is null) { why = $"object '{arg}' has no {type.Name}"; return false; }
            return true;
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = arg; return true; }
        if (type == typeof(int) && int.TryParse(arg, inv, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(arg, inv, out var f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(arg, out var b)) { value = b; return true; }
        why = $"'{arg}' is not a {type.Name}";
        return false;
    }
}

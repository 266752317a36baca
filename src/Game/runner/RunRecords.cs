using System.Reflection;

namespace YuraneDiary;

/// <summary>
/// Marks a class whose class-wide fields carry state from scene to scene for one run. The class must
/// have a <c>static void ResetRecord()</c> that sets every such field to its initial value: that method
/// is the one place those values are written down.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunRecordAttribute : Attribute { }

/// <summary>All run records of the game, reset together at the start of a run.</summary>
public static class RunRecords
{
    private static readonly Type[] Types = typeof(RunRecords).Assembly.GetTypes()
        .Where(t => t.GetCustomAttribute<RunRecordAttribute>() is not null)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    public static IReadOnlyList<Type> All => Types;

    /// <summary>Sets every run record back to its initial values, as at process start.</summary>
    public static void ResetAll()
    {
        foreach (var t in Types)
        {
            var reset = t.GetMethod("ResetRecord", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"run record {t.Name} has no static ResetRecord()");
            reset.Invoke(null, null);
        }
    }

    /// <summary>"Class.Field" and value for every class-wide field of a simple type (bool, int, float, string).</summary>
    public static IEnumerable<KeyValuePair<string, object?>> SimpleFields()
    {
        foreach (var t in Types)
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public))
            {
                if (f.IsLiteral) continue;
                var ft = f.FieldType;
                if (ft == typeof(bool) || ft == typeof(int) || ft == typeof(float) || ft == typeof(string))
                    yield return new($"{t.Name}.{f.Name}", f.GetValue(null));
            }
    }
}

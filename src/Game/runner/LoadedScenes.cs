/*
 * Finds scene names by reading the instruction bytes of an assembly's methods, so that
 * ContentCheck can report those without a file. The static constructor builds the opcode tables
 * that Decode uses to split each body into instructions. Find first widens its set of loading
 * methods until it stops growing, then looks in the same decoded bodies for a text constant whose
 * next instruction calls one of them. That adjacency is the whole test: a text that is stored or
 * joined with another before the call is not matched.
 */
using System.Reflection;
using System.Reflection.Emit;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The scene names the game's code asks to load, read from its compiled code: every text constant handed
/// straight to <see cref="SceneManager.Load"/> or <see cref="SceneManager.LoadNow"/> (also through either
/// arm of a conditional, and through the game's own methods that pass their last text argument on to a
/// load), with the method that asks. The staging tables add the scenes they load themselves.
/// </summary>
public static class LoadedScenes
{
    /// <summary>
    /// The same pair can occur more than once in the result; MissingScenes groups by scene and
    /// drops repeated places.
    /// </summary>
    public readonly record struct Use(string Scene, string Where);

    /// <summary>
    /// Both tables are keyed by the low byte of the opcode, 0 to 255. They must stay apart because
    /// the same byte means different things in each: 01 alone is break, while FE 01 is ceq.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OneByte = new(), TwoByte = new();

    static LoadedScenes()
    {
        // Reflection over OpCodes fills the tables. Masking with 0xFF drops the FE lead byte of
        // two-byte opcodes and keeps the key from going negative, so it matches a byte read from
        // the code.
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            if (op.Size == 1) OneByte[(short)(op.Value & 0xFF)] = op;
            else TwoByte[(short)(op.Value & 0xFF)] = op;
        }
    }

    /// <summary>Every load of a constant scene name in the assembly's code and in the staging tables.</summary>
    public static List<Use> Find(Assembly assembly)
    {
        // GetTypes includes nested types, and the constructors include static ones, so loads made
        // there are found too. Methods without a body decode to an empty list and are dropped. The
        // bodies are decoded once here and reused by both searches below.
        var methods = assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Cast<MethodBase>()
                .Concat(t.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)))
            .Select(m => (Method: m, Code: Decode(m)))
            .Where(x => x.Code.Count > 0)
            .ToList();

        // Methods that load the scene named by their last argument, found until no new one turns up.
        var loaders = new HashSet<MethodBase>
        {
            typeof(SceneManager).GetMethod(nameof(SceneManager.Load))!,
            typeof(SceneManager).GetMethod(nameof(SceneManager.LoadNow))!,
        };
        // One pass is not enough when a caller is listed before the method it relies on. If A
        // passes its name to B and B passes it to Load, with A listed first, pass one adds B, pass
        // two adds A, and pass three adds nothing and ends the loop. The set only grows and the
        // methods are finite, so it must end.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (m, code) in methods)
            {
                if (loaders.Contains(m) || !LastIsText(m, out int argIndex)) continue;
                for (int i = 0; i + 1 < code.Count; i++)
                    if (code[i].LoadsArgument(argIndex) && code[i + 1].Calls(loaders)) { loaders.Add(m); grew = true; break; }
            }
        }

        var uses = new List<Use>();
        foreach (var (m, code) in methods)
        {
            // Jump targets are byte offsets while the search walks by list index, so this maps one
            // to the other. Each instruction starts at its own offset, so no key repeats.
            var byOffset = code.Select((ins, i) => (ins.Offset, i)).ToDictionary(x => x.Offset, x => x.i);
            for (int i = 0; i + 1 < code.Count; i++)
            {
                if (code[i].Text is not { } text) continue;
                // For a conditional name, the first arm's text is followed by an unconditional
                // jump to the call, and the second arm's text runs straight into it. Following
                // that single jump reports both names.
                var next = code[i + 1];
                // "a ? X : Y" leaves one arm by a jump to the call.
                if (next.BranchTarget is int target && next.Op.FlowControl == FlowControl.Branch && byOffset.TryGetValue(target, out var j)) next = code[j];
                if (next.Calls(loaders)) uses.Add(new Use(text, $"{m.DeclaringType?.Name}.{m.Name}"));
            }
        }
        // These names come from a table and not from a text constant beside a call, so the search
        // above cannot be relied on to find them.
        foreach (var scene in NovelStaging.SceneNames) uses.Add(new Use(scene, "the Student Edition staging table"));
        return uses;
    }

    /// <summary>
    /// Instance methods receive the object as argument 0, which shifts their parameters by one.
    /// With two parameters the last is argument 2 in an instance method and 1 in a static one. The
    /// index means something only when the result is true.
    /// </summary>
    private static bool LastIsText(MethodBase m, out int argIndex)
    {
        var ps = m.GetParameters();
        argIndex = ps.Length - 1 + (m.IsStatic ? 0 : 1);
        return ps.Length > 0 && ps[^1].ParameterType == typeof(string);
    }

    private sealed class Instruction
    {
        /// <summary>
        /// Where the opcode begins, before its operand, because that is the position jump targets
        /// refer to.
        /// </summary>
        public required int Offset;
        public required OpCode Op;
        public string? Text;
        /// <summary>
        /// Set for a method operand that resolves, which covers object creation and method pointers
        /// as well as calls; null otherwise.
        /// </summary>
        public MethodBase? Callee;
        public int? BranchTarget;
        public int? Argument;

        public bool Calls(HashSet<MethodBase> set) => Callee is not null && set.Contains(Callee);
        public bool LoadsArgument(int index) => Argument == index;
    }

    private static List<Instruction> Decode(MethodBase m)
    {
        var list = new List<Instruction>();
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return list; }
        if (il is null) return list;
        var module = m.Module;
        int at = 0;
        while (at < il.Length)
        {
            int start = at;
            OpCode op;
            if (il[at] == 0xFE && at + 1 < il.Length && TwoByte.TryGetValue(il[at + 1], out op)) at += 2;
            else if (OneByte.TryGetValue(il[at], out op)) at += 1;
            else return list;   // not code this reader knows; nothing more is read from it
            var ins = new Instruction { Offset = start, Op = op };
            int size = OperandSize(op, il, at);
            // Stops at an operand that would run past the end, so the reads below stay inside the
            // array; the instructions decoded so far are kept.
            if (at + size > il.Length) return list;
            // A token that does not resolve leaves Text or Callee null, but the instruction is
            // still added. Dropping it would make its neighbours look adjacent and could remove a
            // jump's target.
            try
            {
                switch (op.OperandType)
                {
                    case OperandType.InlineString: ins.Text = module.ResolveString(BitConverter.ToInt32(il, at)); break;
                    case OperandType.InlineMethod:
                        ins.Callee = module.ResolveMethod(BitConverter.ToInt32(il, at), m.DeclaringType?.GetGenericArguments(),
                            m.IsGenericMethod ? m.GetGenericArguments() : null);
                        break;
                    // Jumps count from the end of their operand. A short jump at offset 10 has its
                    // operand at 11; the value 5 leads to 11 + 1 + 5 = 17, just past a five-byte
                    // text load at 12.
                    case OperandType.ShortInlineBrTarget: ins.BranchTarget = at + 1 + (sbyte)il[at]; break;
                    case OperandType.InlineBrTarget: ins.BranchTarget = at + 4 + BitConverter.ToInt32(il, at); break;
                }
            }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMemberException or TypeLoadException) { }
            ins.Argument = ArgumentOf(op, il, at);
            list.Add(ins);
            at += size;
        }
        return list;
    }

    /// <summary>
    /// The first four arguments have opcodes of their own with no operand; later ones carry the
    /// index in one or two bytes. Loading an argument's address gives null, as it does not pass the
    /// value on.
    /// </summary>
    private static int? ArgumentOf(OpCode op, byte[] il, int at)
    {
        if (op == OpCodes.Ldarg_0) return 0;
        if (op == OpCodes.Ldarg_1) return 1;
        if (op == OpCodes.Ldarg_2) return 2;
        if (op == OpCodes.Ldarg_3) return 3;
        if (op == OpCodes.Ldarg_S) return il[at];
        if (op == OpCodes.Ldarg) return BitConverter.ToUInt16(il, at);
        return null;
    }

    /// <summary>
    /// A wrong size would make Decode misread all that follows. A switch holds a four-byte count
    /// and four bytes per target, so three targets take 16. An impossible count returns the full
    /// code length, which always overshoots because the opcode is already consumed, and so ends
    /// decoding. The default covers tokens, long jumps and other four-byte operands.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length && BitConverter.ToInt32(il, at) is int n && n >= 0 && n < il.Length ? 4 + 4 * n : il.Length,
        _ => 4,
    };
}

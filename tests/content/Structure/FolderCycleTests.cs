using System.Reflection;
using System.Reflection.Emit;

namespace MallowDash.Content.Tests.Structure;

/// <summary>
/// The folders of the game and of the content depend on each other one way only: a folder's
/// namespace is its folder, so the uses between namespaces in the compiled assembly (signatures,
/// fields, base types and every type, method and field named in a method body) are the folders'
/// uses. A cycle among them is a knot that no folder can be read, tested or moved without the rest.
/// </summary>
public class FolderCycleTests(ITestOutputHelper output)
{
    public static TheoryData<string> Assemblies => new() { "MallowDash.Game", "MallowDash.Content" };

    /// <summary>
    /// The uses that still close a cycle, each to be cut (and then struck from here): no other use
    /// may close one, and one that no longer does must leave this list.
    /// </summary>
    private static readonly string[] Left =
    [
        // The hazard kinds build on the level kit, and the level record holds the table of kinds.
        "MallowDash.Content.Levels -> MallowDash.Content.Levels.Hazards",
        "MallowDash.Content.Levels.Hazards -> MallowDash.Content.Levels",
        // The bot's trial of a made level builds the game scene's screens.
        "MallowDash.Content.Levels -> MallowDash.Content.Screens",
    ];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_two_folders_use_each_other_even_through_others(string assemblyName)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assemblyName)
            ?? Assembly.Load(assemblyName);
        var uses = FolderUses.Of(assembly);
        var knots = FolderUses.Cycles(uses);
        foreach (var knot in knots) output.WriteLine(FolderUses.Describe(knot, uses));
        foreach (var (from, targets) in uses.OrderBy(u => u.Key)) output.WriteLine($"{from} uses {string.Join(", ", targets.Keys.Order())}");

        var mine = Left.Where(edge => edge.StartsWith(assemblyName + ".", StringComparison.Ordinal)).Select(edge => edge.Split(" -> ")).ToList();
        var gone = mine.Where(edge => !(uses.TryGetValue(edge[0], out var t) && t.ContainsKey(edge[1]))).Select(edge => string.Join(" -> ", edge)).ToList();
        // Without the uses still to be cut, nothing may close a cycle.
        foreach (var edge in mine)
            if (uses.TryGetValue(edge[0], out var targets)) targets.Remove(edge[1]);
        var knotsLeft = FolderUses.Cycles(uses);
        Assert.True(knotsLeft.Count == 0, "folders in a cycle:\n" + string.Join("\n", knotsLeft.Select(k => FolderUses.Describe(k, uses))));
        Assert.True(gone.Count == 0, "no longer used, strike from the list: " + string.Join(", ", gone));
    }

    [Fact]
    public void A_cycle_put_in_is_found()
    {
        var uses = new Dictionary<string, Dictionary<string, string>>
        {
            ["A"] = new() { ["B"] = "A.X uses B.Y" },
            ["B"] = new() { ["C"] = "B.Y uses C.Z" },
            ["C"] = new() { ["A"] = "C.Z uses A.X" },
            ["D"] = new() { ["A"] = "D.W uses A.X" },
        };
        var knot = Assert.Single(FolderUses.Cycles(uses));
        Assert.Equal(["A", "B", "C"], knot.Order());
    }
}

/// <summary>Which namespace of an assembly uses which, read from its compiled types.</summary>
internal static class FolderUses
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>From namespace, to namespace, one use that shows it.</summary>
    public static Dictionary<string, Dictionary<string, string>> Of(Assembly assembly)
    {
        var uses = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in assembly.GetTypes())
        {
            string? from = type.Namespace;
            if (from is null) continue;
            void Use(Type? used, string how)
            {
                if (used is null) return;
                if (used.HasElementType) { Use(used.GetElementType(), how); return; }
                if (used.IsGenericType && !used.IsGenericTypeDefinition)
                    foreach (var argument in used.GetGenericArguments()) Use(argument, how);
                if (used.IsGenericParameter || used.Assembly != assembly || used.Namespace is not { } to || to == from) return;
                if (!uses.TryGetValue(from, out var targets)) uses[from] = targets = new();
                string use = $"{Name(type)} uses {Name(used)} ({how})";
                if (!targets.TryGetValue(to, out var shown)) targets[to] = use;
                else if (shown.Count(c => c == ';') < 4 && !shown.Contains($"{Name(type)} uses {Name(used)} ")) targets[to] = shown + "; " + use;
            }

            Use(type.BaseType, "base");
            foreach (var face in type.GetInterfaces()) Use(face, "interface");
            foreach (var field in type.GetFields(Declared)) Use(field.FieldType, "field " + field.Name);
            foreach (var property in type.GetProperties(Declared)) Use(property.PropertyType, "property " + property.Name);
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (method is MethodInfo info) Use(info.ReturnType, "returns");
                foreach (var parameter in method.GetParameters()) Use(parameter.ParameterType, "parameter of " + method.Name);
                var body = method.GetMethodBody();
                if (body is null) continue;
                foreach (var local in body.LocalVariables) Use(local.LocalType, "local in " + method.Name);
                foreach (var token in Tokens(body.GetILAsByteArray() ?? []))
                {
                    MemberInfo? member;
                    try { member = type.Module.ResolveMember(token, type.IsGenericType ? type.GetGenericArguments() : null, method.IsGenericMethod ? method.GetGenericArguments() : null); }
                    catch (ArgumentException) { continue; }
                    switch (member)
                    {
                        case Type t: Use(t, "in " + method.Name); break;
                        case MemberInfo m: Use(m.DeclaringType, "in " + method.Name); break;
                    }
                }
            }
        }
        return uses;
    }

    private static string Name(Type type) => type.IsNested ? Name(type.DeclaringType!) : type.Name;

    // The metadata tokens a method body names: the operands of the opcodes that take a type, method, field or token.
    private static IEnumerable<int> Tokens(byte[] il)
    {
        for (int at = 0; at < il.Length;)
        {
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var code = OpCodesByValue[value];
            switch (code.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, at);
                    at += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: at += 8; break;
                case OperandType.InlineSwitch: at += 4 + 4 * BitConverter.ToInt32(il, at); break;
                default: at += 4; break;   // branch targets, 32-bit numbers, strings, signatures
            }
        }
    }

    /// <summary>Every group of two or more namespaces that reach each other (strongly connected components).</summary>
    public static List<SortedSet<string>> Cycles(Dictionary<string, Dictionary<string, string>> uses)
    {
        var nodes = uses.Keys.Concat(uses.Values.SelectMany(v => v.Keys)).Distinct().Order().ToList();
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var found = new List<SortedSet<string>>();
        int next = 0;
        void Visit(string node)
        {
            index[node] = low[node] = next++;
            stack.Push(node);
            onStack.Add(node);
            foreach (var to in uses.TryGetValue(node, out var targets) ? targets.Keys.Order() : Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(to)) { Visit(to); low[node] = Math.Min(low[node], low[to]); }
                else if (onStack.Contains(to)) low[node] = Math.Min(low[node], index[to]);
            }
            if (low[node] != index[node]) return;
            var knot = new SortedSet<string>();
            string member;
            do { member = stack.Pop(); onStack.Remove(member); knot.Add(member); } while (member != node);
            if (knot.Count > 1) found.Add(knot);
        }
        foreach (var node in nodes)
            if (!index.ContainsKey(node)) Visit(node);
        return found;
    }

    public static string Describe(SortedSet<string> knot, Dictionary<string, Dictionary<string, string>> uses)
    {
        var lines = new List<string> { "{" + string.Join(", ", knot) + "}:" };
        foreach (var from in knot)
            foreach (var (to, example) in uses.TryGetValue(from, out var targets) ? targets : [])
                if (knot.Contains(to)) lines.Add($"  {from} -> {to}: {example}");
        return string.Join("\n", lines);
    }
}

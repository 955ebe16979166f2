using System.Reflection;
using System.Reflection.Emit;
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

/// <summary>
/// The component classes that a condition's or a behaviour's own code looks up on its agent, read
/// from the compiled code of every method the class declares: <c>Required&lt;T&gt;</c>, the
/// agent's physics body, and <c>GetComponent&lt;T&gt;</c> (or its hierarchy variants) called on an
/// <see cref="Agent"/> held in a parameter or a field, or on that agent's scene object.
/// </summary>
internal static class AgentLookups
{
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private const BindingFlags DECLARED = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly record struct Instruction(OpCode Code, int Operand);

    public static IReadOnlyList<Type> In(Type type)
    {
        var found = new List<Type>();
        var methods = type.GetMethods(DECLARED).Cast<MethodBase>().Concat(type.GetConstructors(DECLARED));
        foreach (var method in methods)
        {
            var body = method.GetMethodBody()?.GetILAsByteArray();
            if (body == null) continue;
            var code = Decode(body);
            for (int i = 0; i < code.Count; i++)
            {
                if (code[i].Code.OperandType != OperandType.InlineMethod) continue;
                if (Resolve(method, code[i].Operand) is not MethodInfo called) continue;
                var looked = LookedUp(method, called, code, i);
                if (looked != null && !found.Contains(looked)) found.Add(looked);
            }
        }
        return found;
    }

    private static Type? LookedUp(MethodBase method, MethodInfo called, List<Instruction> code, int at)
    {
        var owner = called.DeclaringType;
        if (called.Name == "Required" && called.IsGenericMethod && (owner == typeof(StateTransition) || owner == typeof(AgentBehaviour)))
            return called.GetGenericArguments()[0];
        if (owner == typeof(Agent) && called.Name == "get_" + nameof(Agent.Rigidbody)) return typeof(PhysicsBody);
        if (!called.Name.StartsWith("GetComponent", StringComparison.Ordinal) || (owner != typeof(Component) && owner != typeof(SceneObject))) return null;
        if (!OnAgent(method, code, SkipArguments(code, at - 1, called.GetParameters().Length), owner == typeof(SceneObject))) return null;
        // A lookup by a class given at run time cannot be checked against the declarations: name it so that it fails.
        return called.IsGenericMethod ? called.GetGenericArguments()[0] : typeof(Component);
    }

    /// <summary>Whether the instruction at <paramref name="i"/> leaves the agent (or, <paramref name="throughObject"/>, its scene object) as the receiver.</summary>
    private static bool OnAgent(MethodBase method, List<Instruction> code, int i, bool throughObject)
    {
        i = SkipNullCheck(code, i);
        if (i < 0) return false;
        if (throughObject)
        {
            if (code[i].Code.OperandType != OperandType.InlineMethod || Resolve(method, code[i].Operand) is not MethodInfo getter
                || getter.Name != "get_" + nameof(Component.SceneObject)) return false;
            return OnAgent(method, code, i - 1, throughObject: false);
        }
        var c = code[i].Code;
        if (c == OpCodes.Ldfld || c == OpCodes.Ldsfld)
            return method.Module.ResolveField(code[i].Operand, GenericArgs(method.DeclaringType), null)?.FieldType == typeof(Agent);
        int arg = c == OpCodes.Ldarg_0 ? 0 : c == OpCodes.Ldarg_1 ? 1 : c == OpCodes.Ldarg_2 ? 2 : c == OpCodes.Ldarg_3 ? 3
            : c == OpCodes.Ldarg_S || c == OpCodes.Ldarg ? code[i].Operand : -1;
        if (arg < 0) return false;
        if (!method.IsStatic) arg--;
        var parameters = method.GetParameters();
        return arg >= 0 && arg < parameters.Length && parameters[arg].ParameterType == typeof(Agent);
    }

    /// <summary>
    /// Steps back over no-ops and over the null test of <c>x?.Member</c> (dup, brtrue to the
    /// member's call, pop, a default, br past it), to the instruction that gave <c>x</c>.
    /// </summary>
    private static int SkipNullCheck(List<Instruction> code, int i)
    {
        while (i >= 0 && code[i].Code == OpCodes.Nop) i--;
        if (i < 0 || (code[i].Code != OpCodes.Br && code[i].Code != OpCodes.Br_S && code[i].Code != OpCodes.Ret)) return i;
        int j = i - 1;
        while (j > 0 && i - j <= 4 && code[j].Code != OpCodes.Pop) j--;
        if (j >= 2 && code[j].Code == OpCodes.Pop && (code[j - 1].Code == OpCodes.Brtrue || code[j - 1].Code == OpCodes.Brtrue_S) && code[j - 2].Code == OpCodes.Dup)
            return j - 3;
        return i;
    }

    /// <summary>Steps back over the <paramref name="count"/> arguments of a call when each is a plain load (a constant, an argument, a local).</summary>
    private static int SkipArguments(List<Instruction> code, int i, int count)
    {
        for (int k = 0; k < count; k++)
        {
            while (i >= 0 && code[i].Code == OpCodes.Nop) i--;
            if (i < 0) return i;
            var name = code[i].Code.Name ?? "";
            bool plain = name.StartsWith("ldc.", StringComparison.Ordinal) || name.StartsWith("ldarg", StringComparison.Ordinal)
                || name.StartsWith("ldloc", StringComparison.Ordinal) || code[i].Code == OpCodes.Ldnull || code[i].Code == OpCodes.Ldstr;
            if (!plain) return -1;
            i--;
        }
        return i;
    }

    private static Type[]? GenericArgs(Type? t) => t != null && t.IsGenericType ? t.GetGenericArguments() : null;

    private static MethodBase? Resolve(MethodBase method, int token)
    {
        try
        {
            return method.Module.ResolveMethod(token, GenericArgs(method.DeclaringType), method.IsGenericMethod ? method.GetGenericArguments() : null);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static List<Instruction> Decode(byte[] il)
    {
        var list = new List<Instruction>();
        int p = 0;
        while (p < il.Length)
        {
            short value = il[p] == 0xFE ? (short)(0xFE00 | il[p + 1]) : il[p];
            p += il[p] == 0xFE ? 2 : 1;
            var code = s_opCodes[value];
            int operand = 0;
            switch (code.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    operand = il[p];
                    p += 1;
                    break;
                case OperandType.InlineVar:
                    operand = BitConverter.ToUInt16(il, p);
                    p += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    p += 8;
                    break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, p);
                    p += 4 + 4 * n;
                    break;
                default:
                    operand = BitConverter.ToInt32(il, p);
                    p += 4;
                    break;
            }
            list.Add(new Instruction(code, operand));
        }
        return list;
    }
}

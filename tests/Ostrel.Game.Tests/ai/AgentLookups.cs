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
    public static IReadOnlyList<Type> In(Type type)
    {
        var found = new List<Type>();
        foreach (var method in CompiledCode.DeclaredMethods(type))
        {
            var code = CompiledCode.Instructions(method);
            for (int i = 0; i < code.Count; i++)
            {
                if (CompiledCode.Called(method, code[i]) is not MethodInfo called) continue;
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
        // The agent's own components that it keeps for its conditions and behaviours (its body, hit points, target...).
        if (owner == typeof(Agent) && called.Name.StartsWith("get_", StringComparison.Ordinal) && typeof(Component).IsAssignableFrom(called.ReturnType))
            return called.ReturnType;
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
            if (CompiledCode.Called(method, code[i]) is not MethodInfo getter
                || getter.Name != "get_" + nameof(Component.SceneObject)) return false;
            return OnAgent(method, code, i - 1, throughObject: false);
        }
        var c = code[i].Code;
        if (c == OpCodes.Ldfld || c == OpCodes.Ldsfld)
            return CompiledCode.Field(method, code[i])?.FieldType == typeof(Agent);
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
}

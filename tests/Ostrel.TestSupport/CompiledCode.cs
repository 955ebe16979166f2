using System.Reflection;
using System.Reflection.Emit;

namespace Ostrel.TestSupport;

/// <summary>One instruction of a compiled method: its code and its operand (a token, an index, a short value).</summary>
public readonly record struct Instruction(OpCode Code, int Operand);

/// <summary>Reads the compiled code of methods, for tests that hold the code to a rule (what it calls, what it reads).</summary>
public static class CompiledCode
{
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private const BindingFlags DECLARED = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The methods and constructors that <paramref name="type"/> itself declares.</summary>
    public static IEnumerable<MethodBase> DeclaredMethods(Type type) =>
        type.GetMethods(DECLARED).Cast<MethodBase>().Concat(type.GetConstructors(DECLARED));

    /// <summary>The instructions of <paramref name="method"/>'s body, in order; none without a body.</summary>
    public static List<Instruction> Instructions(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        var list = new List<Instruction>();
        if (il == null) return list;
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

    /// <summary>The method that <paramref name="instruction"/> (a call, a new object, a method load) names, or null.</summary>
    public static MethodBase? Called(MethodBase method, Instruction instruction)
    {
        if (instruction.Code.OperandType != OperandType.InlineMethod) return null;
        try
        {
            return method.Module.ResolveMethod(instruction.Operand, GenericArgs(method.DeclaringType), method.IsGenericMethod ? method.GetGenericArguments() : null);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The field that <paramref name="instruction"/> (a field load or store) names, or null.</summary>
    public static FieldInfo? Field(MethodBase method, Instruction instruction)
    {
        if (instruction.Code.OperandType != OperandType.InlineField) return null;
        try
        {
            return method.Module.ResolveField(instruction.Operand, GenericArgs(method.DeclaringType), method.IsGenericMethod ? method.GetGenericArguments() : null);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Type[]? GenericArgs(Type? t) => t != null && t.IsGenericType ? t.GetGenericArguments() : null;
}

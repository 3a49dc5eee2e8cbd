using System.Reflection;
using System.Reflection.Emit;

namespace Game.Tests;

/// <summary>
/// What a small step delegate really does, read from its compiled body rather than from the label beside it:
/// its calls as "Type.Method(constants)" and its field writes as "Type.field = constant", in order. A call
/// on a manager is named by that manager, and the Instance getter that reaches it is left out. Steps are
/// one-liners; any instruction outside the few they use fails the read, so a longer step is not half read.
/// </summary>
internal static class CallProbe
{
    private static readonly Dictionary<short, OpCode> ByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static string Read(Delegate step)
    {
        var method = step.Method;
        var il = method.GetMethodBody()!.GetILAsByteArray()!;
        var module = method.Module;
        var constants = new List<string>();
        var done = new List<string>();
        Type? receiver = null;
        for (int at = 0; at < il.Length;)
        {
            short value = il[at++];
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = ByValue[value];
            var operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineI or OperandType.ShortInlineVar => (sbyte)il[at],
                _ => BitConverter.ToInt32(il, at),
            };
            at += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineI => 4,
                _ => throw new InvalidOperationException($"{op.Name} in {method.Name}: the step is more than a call"),
            };
            if (op == OpCodes.Call || op == OpCodes.Callvirt)
            {
                var callee = module.ResolveMethod(operand)!;
                if (callee.Name == "get_Instance") receiver = ((MethodInfo)callee).ReturnType;
                else
                {
                    // Named by the manager it is called on, not by the base class that may declare it.
                    done.Add($"{(receiver ?? callee.DeclaringType)!.Name}.{callee.Name}({string.Join(",", constants)})");
                    receiver = null;
                }
                constants.Clear();
            }
            else if (op == OpCodes.Stfld)
            {
                var field = module.ResolveField(operand)!;
                done.Add($"{field.DeclaringType!.Name}.{field.Name} = {string.Join(",", constants)}");
                constants.Clear();
            }
            else if (op.Name!.StartsWith("ldc.i4", StringComparison.Ordinal))
                constants.Add(op.OperandType == OperandType.InlineNone ? op.Name[7..].Replace("m1", "-1") : operand.ToString());
            else if (op.Name is not ("nop" or "ret" or "pop" or "ldarg.0" or "ldarg.1"))
                throw new InvalidOperationException($"{op.Name} in {method.Name}: the step is more than a call");
        }
        return string.Join("; ", done);
    }
}

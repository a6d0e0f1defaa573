/*
 * Builds the Lua class for decimal: operators as metamethods, plus text conversion and a ToNumber
 * method. Create wires the callbacks; the two-operand ones go through Binary or Compare, which
 * read both operands with TryDecimal and differ only in pushing a decimal or a boolean. An operand
 * that cannot be read ends in InvalidArguments with the metamethod's name. Arithmetic results stay
 * decimal, and ToNumber is the explicit way to a Lua float.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brandolix.Lua.Interop;

namespace Brandolix.Lua.Binding;

/// <summary>
/// decimal reaches Lua as a host value, so no digits are lost to a Lua float: it compares and
/// does arithmetic with other decimals and with Lua numbers, and tostring gives its C# text.
/// </summary>
internal static unsafe class LuaDecimal
{
    public static LuaClass Create()
    {
        var c = new LuaClass(typeof(decimal), "", "decimal") { HasClassTable = false };
        // Lua derives ~=, > and >= from these three by negating or swapping operands, so they need
        // no entries.
        c.Meta("__eq", &Eq).Meta("__lt", &Lt).Meta("__le", &Le)
            .Meta("__add", &Add).Meta("__sub", &Sub).Meta("__mul", &Mul).Meta("__div", &Div).Meta("__unm", &Neg)
            .Meta("__tostring", &Text);
        c.Method("ToNumber", &ToNumber, 1, 1);
        return c;
    }

    /// <summary>
    /// Lua calls an arithmetic metamethod when either operand has it, so the decimal may come
    /// second: 2 * d puts the number at index 1. Both are therefore converted the same way. A
    /// result beyond the decimal range throws OverflowException.
    /// </summary>
    private static int Binary(IntPtr L, string op, Func<decimal, decimal, decimal> f)
    {
        if (!LuaStack.TryDecimal(L, 1, out decimal a) || !LuaStack.TryDecimal(L, 2, out decimal b)) return LuaStack.InvalidArguments(L, "decimal", op);
        LuaStack.PushDecimal(L, f(a, b));
        return 1;
    }

    private static int Compare(IntPtr L, string op, Func<decimal, decimal, bool> f)
    {
        if (!LuaStack.TryDecimal(L, 1, out decimal a) || !LuaStack.TryDecimal(L, 2, out decimal b)) return LuaStack.InvalidArguments(L, "decimal", op);
        LuaStack.PushBoolean(L, f(a, b));
        return 1;
    }

    /// <summary>
    /// Lua calls __eq only for two operands of the same kind, so == between a decimal and a plain
    /// number is false without coming here. Scale does not matter: 1.0 equals 1.00.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Eq(IntPtr L) => LuaStack.Guard(L, static L => Compare(L, "__eq", (a, b) => a == b));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lt(IntPtr L) => LuaStack.Guard(L, static L => Compare(L, "__lt", (a, b) => a < b));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Le(IntPtr L) => LuaStack.Guard(L, static L => Compare(L, "__le", (a, b) => a <= b));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L) => LuaStack.Guard(L, static L => Binary(L, "__add", (a, b) => a + b));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sub(IntPtr L) => LuaStack.Guard(L, static L => Binary(L, "__sub", (a, b) => a - b));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Mul(IntPtr L) => LuaStack.Guard(L, static L => Binary(L, "__mul", (a, b) => a * b));

    /// <summary>
    /// A zero divisor throws DivideByZeroException, where Lua floats would give inf or nan.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Div(IntPtr L) => LuaStack.Guard(L, static L => Binary(L, "__div", (a, b) => a / b));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Neg(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!LuaStack.TryDecimal(L, 1, out decimal a)) return LuaStack.InvalidArguments(L, "decimal", "__unm");
        LuaStack.PushDecimal(L, -a);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Text(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!LuaStack.TryDecimal(L, 1, out decimal a)) return LuaStack.InvalidArguments(L, "decimal", "__tostring");
        // The invariant culture keeps the point as separator on every system. Trailing zeros
        // survive, so 1.50 prints as 1.50.
        LuaStack.PushString(L, a.ToString(CultureInfo.InvariantCulture));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToNumber(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        if (!LuaStack.TryDecimal(L, 1, out decimal a)) return LuaStack.InvalidArguments(L, "decimal", "ToNumber");
        // A double keeps about 15 to 17 significant digits against up to 28 or 29 in a decimal, so
        // long values are rounded here.
        LuaStack.PushDouble(L, (double)a);
        return 1;
    });
}

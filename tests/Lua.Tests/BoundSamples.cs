/*
 * Supplies the C# types that the Lua binding tests call from script: static methods with overloads
 * and params, ref, out and delegate arguments, plus classes, a struct, enums, an interface and an
 * extension method. Calc.Counter, the stored callback, Counter.Shared and Thing.Last are static,
 * so what one test leaves there is still present for a later one in the same process.
 */
using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Tests.Lua;

// Classes bound by the generator for the binding tests.

[LuaVisible]
public static class Calc
{
    public static bool IsSum(int a, int b, int c) => a + b == c;
    public static int Add(int a, int b) => a + b;
    /// <summary>
    /// The extra 0.5 shows which overload ran: Add(1, 2) gives 3 with ints but 3.5 with doubles.
    /// </summary>
    public static double Add(double a, double b) => a + b + 0.5;
    public static string Add(string a, string b) => a + b;
    public static int Sum(params int[] values) => values.Sum();
    /// <summary>
    /// An odd value returns false and leaves half as the caller passed it; 6 returns true and sets
    /// it to 3.
    /// </summary>
    public static bool TryHalve(int value, ref int half)
    {
        if (value % 2 != 0) return false;
        half = value / 2;
        return true;
    }
    public static void Split(string text, out string head, out string tail)
    {
        // An empty text makes this range throw; a single character leaves tail empty.
        head = text[..1];
        tail = text[1..];
    }
    public static string Greet(string name = "you", int times = 1) => string.Concat(Enumerable.Repeat("hi " + name, times));
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static int Counter;
    public static string Version => "1.0";
    [LuaName("shout")] public static string Shout(string s) => s.ToUpperInvariant();
    [LuaHidden] public static void Hidden() { }
    public static decimal Money(decimal a) => a * 2;
    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();
    public static Mode Next(Mode m) => m + 1;
    public static int CallBack(Func<int, int> f, int x) => f(x);
    /// <summary>
    /// One slot holds the callback: a new one replaces the last, and RunLater does not clear it, so
    /// the latest callback stays reachable.
    /// </summary>
    public static void CallLater(Action a) => s_later = a;
    public static void RunLater() => s_later?.Invoke();
    private static Action? s_later;
    public static List<string> Words(string text) => text.Split(' ').ToList();
    public static int Total(List<int> values) => values.Sum();
    public static Dictionary<string, int> Counts(string text) => text.Split(' ').GroupBy(w => w).ToDictionary(g => g.Key, g => g.Count());
    public static int? MaybeDouble(int? x) => x * 2;
    public static string TypeName(Type t) => t.Name;
}

public enum Mode { Off, On, Auto }

[LuaVisible]
public enum Color { Red = 1, Green = 2 }

[LuaVisible]
public class Counter
{
    public Counter() { }
    public Counter(int start) => Value = start;
    public int Value;
    public string Label { get; set; } = "";
    [LuaReadOnly] public int Limit { get; set; } = 10;
    public int Twice => Value * 2;
    public Action? OnChanged;
    public Counter Add(int n)
    {
        // Value changes before OnChanged runs, so the callback sees the new total. Bump changes
        // Value without raising it.
        Value += n;
        OnChanged?.Invoke();
        return this;
    }
    public void Bump() => Value++;
    public static Counter Shared { get; } = new(100);
    public Counter? Other;

    [LuaVisible]
    public sealed class Part
    {
        public string name = "part";
    }
}

[LuaVisible]
public class SpecialCounter : Counter
{
    public int Extra() => Value + 1000;
}

[LuaVisible(Constructible = false)]
public class Sealed
{
    public static Sealed Make() => new();
    public string Hello() => "hello";
}

[LuaVisible]
public interface IShape
{
    double Area();
}

[LuaVisible]
public sealed class Square(double side) : IShape
{
    public double Area() => side * side;
}

[LuaVisible]
public sealed class Thing(string name) : EngineObject(name)
{
    public void Kill() => MarkAssetDestroyed();
    public static Thing? Last { get; set; }
    public static Thing Same(Thing t) => t;
}

[LuaVisible]
public struct Point
{
    public int X;
    public int Y;
    public readonly int Sum() => X + Y;
    /// <summary>
    /// Changes the struct it is called on, so moving a copy leaves the source as it was.
    /// </summary>
    public void Move(int dx) => X += dx;
}

[LuaVisible]
public static class ThingExtensions
{
    public static bool IsGone(this EngineObject o) => EngineObject.IsNull(o);
}

// Small host types the bridge tests register: statics, instances, overloads, defaults, params, properties,
// enums, nested types, delegates and a struct.
using System;
using System.Collections.Generic;

namespace Vellumark.Fixtures
{
    /// <summary>
    /// Supplies host members whose results can be worked out by hand, so a wrong conversion or
    /// overload choice shows up in the value a script gets back. Counter also calls out through its
    /// delegates, which lets a test go from script to host and back into script. Calc.Level and
    /// Hooks.Format are static and keep their values from one test to the next, while each Counter
    /// has its own value and callbacks. Some members throw InvalidOperationException on purpose,
    /// with fixed texts that tests can look for.
    /// </summary>
    public enum Mood { Calm = 1, Happy = 2, Sleepy = 7 }

    public static class Calc
    {
        public static double Add(double a, double b) => a + b;
        public static string Pick(int x) => "int";
        /// <summary>
        /// The Pick overloads differ only in argument type or count, and each returns its own
        /// signature, so the result names the one that was chosen.
        /// </summary>
        public static string Pick(string x) => "string";
        public static string Pick(int x, int y) => "int,int";
        public static string Pick(bool x) => "bool";
        /// <summary>
        /// Both trailing parameters may be left out: Greet("Li") gives "hello Li", and times = 2
        /// gives "hello Li;hello Li". With times at 0 the result is an empty string.
        /// </summary>
        public static string Greet(string name, string greeting = "hello", int times = 1)
        {
            var parts = new List<string>();
            for (int i = 0; i < times; i++) parts.Add(greeting + " " + name);
            return string.Join(";", parts);
        }
        /// <summary>
        /// Without arguments the array is empty and the sum is 0.
        /// </summary>
        public static int Sum(params int[] values) { int s = 0; foreach (int v in values) s += v; return s; }
        public static string Join(string sep, params object[] values) => string.Join(sep, values);
        /// <summary>
        /// Calm leads to Happy; every other value, Sleepy included, leads to Sleepy.
        /// </summary>
        public static Mood Next(Mood m) => m == Mood.Calm ? Mood.Happy : Mood.Sleepy;
        public static int Level = 1;
        public static string Version => "1.1.3";
        /// <summary>
        /// The event tests search the log for this text, so changing it breaks them.
        /// </summary>
        public static int Throws() => throw new InvalidOperationException("host says no");
        /// <summary>
        /// Reverses a clone, so the caller's array keeps its order.
        /// </summary>
        public static byte[] Bytes(byte[] b) { var r = (byte[])b.Clone(); Array.Reverse(r); return r; }
        public static int Count(List<int> list) => list.Count;
        public static double SumMap(Dictionary<string, double> m) { double s = 0; foreach (var v in m.Values) s += v; return s; }
        /// <summary>
        /// Counts from 1: Range(3) gives 1, 2, 3 and Range(0) an empty array. A negative n throws
        /// when the array is created.
        /// </summary>
        public static int[] Range(int n) { var a = new int[n]; for (int i = 0; i < n; i++) a[i] = i + 1; return a; }
        public static Dictionary<string, int> Ages() => new() { ["a"] = 1, ["b"] = 2 };
    }

    public class Counter
    {
        public int Value;
        public readonly string Tag = "counter";
        public string Name { get; set; } = "c";
        public int Twice => Value * 2;
        /// <summary>
        /// Public fields, not events, so a script can assign a function, read it back or clear it
        /// with nil.
        /// </summary>
        public Action OnTick;
        public Func<int, int> Transform;
        public Counter() { }
        public Counter(int start) { Value = start; }
        /// <summary>
        /// Changes the counter and returns the new total, unlike Scale, which only computes.
        /// </summary>
        public int Add(int n) { Value += n; return Value; }
        public double Scale(double f) => Value * f;
        public Counter Self() => this;
        public void Tick() { OnTick?.Invoke(); }
        public int Fail() => throw new InvalidOperationException("counter says no");
        /// <summary>
        /// Returns -1 when no Transform is set, so a lost callback shows as a wrong number and not
        /// as a null reference error.
        /// </summary>
        public int Apply(int x) => Transform == null ? -1 : Transform(x);
        public override string ToString() => "Counter(" + Value + ")";

        public class Inner
        {
            public static string Hello() => "inner";
        }
    }

    // Not public: scripts reach it all the same.
    internal sealed class Tally
    {
        public int Count;
        public string Label { get; set; } = "t";
        /// <summary>
        /// Returns the total after the addition, not the amount added.
        /// </summary>
        public int Bump(int by) => Count += by;
    }

    /// <summary>
    /// Constructors aren't inherited, so this type has only the parameterless one and starts with
    /// Value at 0.
    /// </summary>
    public class SpecialCounter : Counter
    {
        public string Special() => "special";
    }

    /// <summary>
    /// A value type: assigning or passing it copies X and Y, so changing a copy leaves the source
    /// as it was. Point(3, 4) has length 5.
    /// </summary>
    public struct Point
    {
        public double X, Y;
        public Point(double x, double y) { X = x; Y = y; }
        public double Length() => Math.Sqrt(X * X + Y * Y);
    }

    /// <summary>
    /// A named delegate type with mixed parameters, next to the generic Action and Func that
    /// Counter uses.
    /// </summary>
    public delegate string Formatter(string text, int n);

    public static class Hooks
    {
        /// <summary>
        /// Shared by the whole process, so a test that sets it must put null back.
        /// </summary>
        public static Formatter Format;
        public static string RunFormat(string t, int n) => Format == null ? "none" : Format(t, n);
    }
}

namespace Engine
{
    public sealed class Thing : Object
    {
        /// <summary>
        /// Only sets the flag; the object itself stays reachable, so a test can hold a host object
        /// that counts as destroyed.
        /// </summary>
        public void Destroy() => IsDestroyed = true;
    }
}

/// <summary>
/// Declared outside any namespace, so its full name is a single part without dots.
/// </summary>
public static class GlobalHelper
{
    public static string Where() => "global";
}

namespace morvesti.qelk
{
    /// <summary>
    /// Sits under a lower-case namespace of two parts, so reaching it takes one lookup per part
    /// before the type itself.
    /// </summary>
    public static class Deep
    {
        public static string Name() => "deep";
    }
}

/*
 * Offers scripts static functions that take and return the kinds of value the binding has to
 * convert: numbers, strings, bytes, lists, enums, delegates, script functions and objects. Those
 * that count add to Calls before their real work, so a test sees that the host body ran even when
 * it then throws. Call, CallWith and RunAction lead from host code back into what the script
 * passed in.
 */
using System.Numerics;

namespace Moonfold.Scripting.Tests.Fixtures;

/// <summary>Static functions for binding tests; counts host calls so tests can tell whether host code ran.</summary>
[LuaClass("TestHost", LuaClassForm.StaticFunctions)]
public static partial class TestHost
{
    /// <summary>
    /// One count per thread, so tests running on different threads do not disturb each other; a
    /// count is seen only on the thread that made the calls.
    /// </summary>
    [ThreadStatic] private static int s_calls;

    public static int Calls { get => s_calls; set => s_calls = value; }

    [LuaMember] public static int Counter { get; set; }

    [LuaMember]
    public static void Noop()
    {
    }

    [LuaMember]
    public static void TakeVector(Vector3 v, float f)
    {
    }

    /// <summary>
    /// With b left out its default applies: Sum(1) is 11, while Sum(1, 2) is 3.
    /// </summary>
    [LuaMember]
    public static int Sum(int a, int b = 10)
    {
        Calls++;
        return a + b;
    }

    [LuaMember]
    public static string Echo(string s)
    {
        Calls++;
        return s;
    }

    [LuaMember]
    public static byte[] EchoBytes(byte[] b) => b;

    [LuaMember]
    public static Thing NewThing(string name) => new() { Name = name };

    [LuaMember]
    public static Thing? Keep(Thing? t) => t;

    /// <summary>
    /// Gives 1 to n, and an empty array for 0; Enumerable.Range throws on a negative n.
    /// </summary>
    [LuaMember]
    public static int[] Numbers(int n) => Enumerable.Range(1, n).ToArray();

    [LuaMember]
    public static int SumList(List<int> values) => values.Sum();

    [LuaMember]
    public static void Append(List<string> list, string item) => list.Add(item);

    [LuaMember]
    public static DayOfWeek Day(DayOfWeek d) => d;

    [LuaMember]
    public static void Throw(string message)
    {
        Calls++;
        throw new InvalidOperationException(message);
    }

    [LuaMember]
    public static void Call(LuaFunction fn)
    {
        Calls++;
        fn.Call();
    }

    [LuaMember]
    public static void CallWith(LuaFunction fn, int n)
    {
        Calls++;
        fn.Call(n);
    }

    [LuaMember]
    public static void RunAction(Action action)
    {
        Calls++;
        action();
    }

    [LuaMember]
    public static int Count(LuaState state) => state.HandleCount;

    /// <summary>A dictionary whose keys a Lua table can hold only in part: 1, NaN (refused) and a destroyed object (left out).</summary>
    [LuaMember]
    public static Dictionary<object, int> Keyed(bool withNaN)
    {
        var keys = new Dictionary<object, int> { [1.0] = 1, [new Thing { IsDestroyed = true }] = 2 };
        // Double.Equals holds NaN equal to itself, so the C# dictionary takes it as an ordinary
        // key.
        if (withNaN)
            keys[double.NaN] = 3;
        return keys;
    }
}

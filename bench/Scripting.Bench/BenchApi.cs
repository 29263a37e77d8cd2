using System.Numerics;

namespace Moonfold.Scripting.Bench;

/// <summary>Host functions with the argument shapes the benchmarks compare.</summary>
[LuaClass("BenchApi", LuaClassForm.StaticLibrary)]
public static partial class BenchApi
{
    public static float Sink;

    [LuaMember] public static int Frame { get; set; } = 7;

    [LuaMember]
    public static void Noop()
    {
    }

    /// <summary>Like Noop, but injectable: what the injection check costs a method nothing has injected.</summary>
    [LuaMember, LuaInjectable]
    public static partial void NoopInjectable();

    private static void NoopInjectableOriginal()
    {
    }

    [LuaMember]
    public static void TakeVector(Vector3 v, float f) => Sink = v.X * f;

    [LuaMember]
    public static void TakeNumber(double d) => Sink = (float)d;

    [LuaMember]
    public static void TakeBool(bool b) => Sink = b ? 1 : 0;

    [LuaMember]
    public static void TakeHandle(BenchObject o) => Sink = o.Value;
}

/// <summary>A host object that scripts hold a handle of.</summary>
[LuaClass("BenchObject", LuaClassForm.Component)]
public sealed class BenchObject
{
    [LuaMember] public float Value = 1;

    [LuaMember]
    public void Touch() => Value += 1;
}

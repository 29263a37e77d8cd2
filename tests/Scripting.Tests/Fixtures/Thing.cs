/*
 * Gives tests a component object to drive from script, with fields, properties, delegates, a
 * shared method name and members that throw. Methods that count in HostCalls do so first, so a
 * test sees that the body ran even if it then fails. SubThing adds a field and a method to the
 * inherited ones.
 */
using System.Numerics;

namespace Moonfold.Scripting.Tests.Fixtures;

public delegate void DragLike(object eventData);

/// <summary>A small script-visible component class for binding tests.</summary>
[LuaClass("Thing", LuaClassForm.Component)]
public class Thing : IScriptLifetime
{
    /// <summary>
    /// Settable, so a test can mark an object destroyed with no engine behind it, as TestHost.Keyed
    /// does.
    /// </summary>
    public bool IsDestroyed { get; set; }

    /// <summary>
    /// Carries no LuaMember, unlike count below: it is there for the C# side of a test.
    /// </summary>
    public int HostCalls;

    [LuaMember] public int count;
    [LuaMember] public string label = "";
    [LuaMember] public Action? onDone;
    [LuaMember] public DragLike? onDrag;

    [LuaMember] public string Name { get; set; } = "thing";
    [LuaMember] public int ReadOnlyValue => 7;
    [LuaMember] public float Faulty { get => throw new InvalidOperationException("getter failed"); set => throw new InvalidOperationException("setter failed"); }

    [LuaMember]
    public void Add(int n)
    {
        HostCalls++;
        count += n;
    }

    [LuaMember]
    public Vector3 Scale(Vector3 v, float s)
    {
        HostCalls++;
        return v * s;
    }

    /// <summary>
    /// Two methods share the script name Pick, so the arguments select one: 5 gives "int:5", while
    /// 'a' and true give "two:a:True".
    /// </summary>
    [LuaMember("Pick")]
    public string PickOne(int n)
    {
        HostCalls++;
        return "int:" + n;
    }

    [LuaMember("Pick")]
    public string PickTwo(string a, bool b)
    {
        HostCalls++;
        return "two:" + a + ":" + b;
    }

    [LuaMember]
    public void Fail(string message)
    {
        HostCalls++;
        throw new InvalidOperationException(message);
    }

    [LuaMember]
    public void CallBack(LuaFunction fn)
    {
        HostCalls++;
        fn.Call();
    }

    [LuaMember]
    public void Fire()
    {
        // Does nothing while no callback is set.
        onDone?.Invoke();
    }

    [LuaMember]
    public Thing? Self() => this;

    public override string ToString() => Name;
}

[LuaClass("SubThing", LuaClassForm.Component)]
public class SubThing : Thing
{
    [LuaMember] public double extra = 1.5;

    [LuaMember]
    public string Kind() => "sub";
}

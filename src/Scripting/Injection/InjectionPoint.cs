namespace Moonfold.Scripting;

/// <summary>
/// One injectable host method, by the name scripts know it by ("Util.GetVersion"): the generated code
/// gives it the setter of the method's injection slot (a static field that the method reads once per
/// call). A slot holds at most one injection, of one state.
/// </summary>
public sealed class InjectionPoint
{
    private readonly Action<Injection?> _set;

    public InjectionPoint(string name, Action<Injection?> set)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    public string Name { get; }

    /// <summary>What is injected now; null when the method runs as written.</summary>
    public Injection? Current { get; private set; }

    internal void Set(Injection? injection)
    {
        Current = injection;
        _set(injection);
    }
}

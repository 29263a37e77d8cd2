using Moonfold.Engine.Core;


namespace Moonfold.Scripting;

/// <summary>Whether an object that scripts may hold has been destroyed (it then reads as nil).</summary>
public static class ObjectLifetime
{
    public static bool IsDestroyed(object o) => o switch
    {
        EngineObject e => e.IsDestroyed,
        IScriptLifetime s => s.IsDestroyed,
        _ => false,
    };
}

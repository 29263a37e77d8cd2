using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>
/// Adds the host's callback kinds to a state's delegate factory, so that a plain script function stored
/// where a VoidDelegate or VoidDelegateXArgs is expected converts on its own. DragDelegate and
/// BoolDelegate are deliberately not among them: scripts make those with LuaHelper only.
/// </summary>
public static class ScriptCallbackKinds
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Their script constructors are Util.VoidDelegate and Util.VoidDelegateXArgs, registered with Util.
        state.Delegates.Register<Util.VoidDelegate>(null, "VoidDelegate", cb => cb.Invoke);
        state.Delegates.Register<Util.VoidDelegateXArgs>(null, "VoidDelegateXArgs", cb => args =>
        {
            if (args is null)
                throw new ArgumentNullException(nameof(args), "VoidDelegateXArgs needs an array of arguments");
            cb.InvokeSpread(args);
        });
    }
}

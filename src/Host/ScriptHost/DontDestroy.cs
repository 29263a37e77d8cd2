using Moonfold.Engine.Core;


namespace Moonfold.Host.ScriptHost;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public sealed class DontDestroy : Behaviour
{
    protected override void Awake() => GameObject.DontDestroyOnLoad();
}

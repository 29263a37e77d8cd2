namespace Moonfold.Scripting;

/// <summary>An object that can be destroyed while scripts still hold handles of it.</summary>
public interface IScriptLifetime
{
    bool IsDestroyed { get; }
}

namespace Moonfold.Scripting;

/// <summary>
/// Marks a host method that scripts may replace, or wrap before and after, at run time (Injection).
/// The method is declared partial without a body, with its body in a method of the same parameters
/// named like it with "Original" appended; the generator writes the partial method, which calls the
/// original unless a script has injected it. Host callers and scripts alike reach the injected form.
/// A method not marked so is untouched: injection costs it nothing.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class LuaInjectableAttribute : Attribute
{
}

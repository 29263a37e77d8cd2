using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.Board;

/// <summary>
/// Marks a model as belonging to a block: <see cref="Block.SetModel"/> puts it on the model's root, and
/// the <see cref="RayCaster"/> finds the block from the collider its ray hits through it.
/// </summary>
[LuaClass("Held", LuaClassForm.Component)]
public sealed class Held : Behaviour
{
#pragma warning disable IDE1006 // the name script authors know it by
    private Block? holder;
#pragma warning restore IDE1006

    [LuaMember]
    public void SetHolder(Block block) => holder = block;

    /// <summary>The block that owns this model, or null (none, or destroyed).</summary>
    [LuaMember]
    public Block? GetHolder() => holder is { IsDestroyed: false } ? holder : null;
}

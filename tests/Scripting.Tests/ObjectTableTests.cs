namespace Moonfold.Scripting.Tests;

public sealed class ObjectTableTests
{
    // The scripts' collector releases handles in the middle of a frame, as many at once as it finds: a
    // release must never allocate, and the slots it frees are the ones used next.
    [Fact]
    public void ReleasesAllocateNothingAndFreedSlotsAreUsedAgain()
    {
        var table = new ObjectTable();
        var warm = table.Add(new object());
        table.Release(warm, table.NextGeneration(warm));
        var objects = Enumerable.Range(0, 1000).Select(_ => new object()).ToArray();
        var slots = objects.Select(table.Add).ToArray();
        var generations = slots.Select(table.NextGeneration).ToArray();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < slots.Length; i++)
            table.Release(slots[i], generations[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(0, table.Count);
        Assert.Null(table.Get(slots[0], generations[0]));
        Assert.Equal(slots.ToHashSet(), objects.Select(table.Add).ToHashSet());
    }
}

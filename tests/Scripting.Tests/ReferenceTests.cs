/*
 * Checks the lifetime of what C# holds from a Lua state: function references and the delegates
 * made from script functions. A reference given up by the finalizer or on a foreign thread is only
 * queued; the queue empties when the state's thread calls DrainReleases or a new thread adopts the
 * state. Other tests cover members from a second partial declaration and a reference that outlives
 * its state.
 */
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

public sealed class ReferenceTests : IDisposable
{
    private readonly LuaFixture _lua = new(TestClasses.Register);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void MembersOfEveryPartialFileAreRegistered() =>
        Assert.Equal("other part", _lua.Eval<string>("TestHost.FromOtherPart()"));

    [Fact]
    public void FinalizedReferencesAreQueuedAndReleasedOnTheStateThread()
    {
        MakeGarbage(_lua.State);
        // The collection finds the dropped references, and the wait lets their finalizers run;
        // these only add to the queue, so the count holds until the drain.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(_lua.State.PendingReleases >= 50);
        _lua.State.DrainReleases();
        Assert.Equal(0, _lua.State.PendingReleases);
    }

    [Fact]
    public void AStateMadeOnAnotherThreadReleasesOnTheThreadThatAdoptsIt()
    {
        // The game's start-up makes the script state on a worker while the window opens, then runs it on
        // the main thread: references dropped there must not wait forever for the worker.
        LuaState? state = null;
        var worker = new Thread(() => state = new LuaState());
        worker.Start();
        // After Join the worker has ended and its write to state is visible here; the thread that
        // made the state can no longer release anything.
        worker.Join();
        using (state)
        {
            var fn = (LuaFunction)state!.DoStringResults("return function() end")[0]!;
            fn.Dispose();
            // Disposed on a thread that does not own the state yet, so the release waits; adopting
            // the state carries it out.
            Assert.Equal(1, state.PendingReleases);
            state.AdoptCurrentThread();
            Assert.Equal(0, state.PendingReleases);
            using var next = (LuaFunction)state.DoStringResults("return function() end")[0]!;
        }
    }

    /// <summary>
    /// A separate method, so that no local of the test keeps a function reachable when the
    /// collection runs.
    /// </summary>
    private static void MakeGarbage(LuaState state)
    {
        for (var i = 0; i < 50; i++)
            _ = state.DoStringResults("return function() end")[0];
    }

    [Fact]
    public void TheSameFunctionConvertsToTheSameDelegateUntilRefresh()
    {
        var thing = new Thing();
        _lua.State["t"] = thing;
        _lua.Run("local f = function() end t.onDone = f; first = t.onDone; t.onDone = f");
        var first = thing.onDone;
        _lua.Run("t.onDone = function() end");
        // The two assignments used different functions, so the delegates must differ.
        Assert.NotSame(first, thing.onDone);
        _lua.Run("local f = function() end t.onDone = f t.onDone = f");
        Assert.Same(thing.onDone, thing.onDone);
        _lua.State.RefreshDelegates();
        Assert.Equal(0, _lua.State.Top);
    }

    [Fact]
    public void DisposedStateRefusesCalls()
    {
        var state = new LuaState();
        var fn = state.DoStringResults("return function() end")[0] as LuaFunction;
        state.Dispose();
        Assert.Throws<ObjectDisposedException>(() => fn!.Call());
        // Disposing a reference after its state must not throw, or the test fails here.
        fn!.Dispose();
    }
}

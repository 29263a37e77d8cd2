namespace Moonfold.Engine.Animation;

/// <summary>A layer of a controller: its states, the default state and the any-state transitions.</summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<int, int> _stateByHash = new();

    internal AnimatorLayer(string name, int index, AnimatorState[] states, int defaultState, AnimatorTransition[] anyState)
    {
        Name = name;
        Index = index;
        StateArray = states;
        DefaultStateIndex = defaultState;
        AnyStateArray = anyState;
        for (int i = 0; i < states.Length; i++)
        {
            _stateByHash.TryAdd(states[i].NameHash, i);
            _stateByHash.TryAdd(states[i].FullPathHash, i);
        }
    }

    public string Name { get; }

    public int Index { get; }

    public IReadOnlyList<AnimatorState> States => StateArray;

    internal AnimatorState[] StateArray { get; }

    public int DefaultStateIndex { get; }

    public AnimatorState DefaultState => StateArray[DefaultStateIndex];

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateArray;

    internal AnimatorTransition[] AnyStateArray { get; }

    /// <summary>Index of the state whose short name or full path has the hash, or -1.</summary>
    public int FindState(int hash) => _stateByHash.TryGetValue(hash, out int i) ? i : -1;
}

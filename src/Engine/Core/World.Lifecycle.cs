namespace Moonfold.Engine.Core;

// Objects and components: registration, creation batches, enable and disable steps.
public sealed partial class World
{
    internal void Register(GameObject go) => _objects.Add(go);

    /// <summary>
    /// Groups destruction: destroyed objects leave the object list in one pass when the outermost
    /// group ends, so unloading a scene of n objects costs O(n), not O(n²).
    /// </summary>
    internal void BeginDestroys() => _destroyDepth++;

    internal void EndDestroys()
    {
        if (--_destroyDepth > 0 || !_objectsDestroyed)
            return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _objectsDestroyed = false;
    }

    /// <summary>
    /// Groups creation: components added inside get their creation steps (all of them), then their
    /// enable steps, when the outermost batch ends. Scene loads and template instances use it.
    /// </summary>
    internal void BeginCreationInternal() => _creationDepth++;

    public CreationBatch BeginCreation()
    {
        _creationDepth++;
        return new CreationBatch(this);
    }

    internal void EndCreation()
    {
        if (--_creationDepth > 0)
            return;
        var batch = _creationBatch.ToArray();
        _creationBatch.Clear();
        foreach (var b in batch)
        {
            if (EngineObject.IsAlive(b) && !b.Awoken && b.GameObject.ActiveInHierarchy)
                AwakeBehaviour(b);
        }
        foreach (var b in batch)
        {
            if (EngineObject.IsAlive(b) && b.Awoken && !b.Running && b.Enabled && b.GameObject.ActiveInHierarchy)
                EnableBehaviour(b);
        }
    }

    /// <summary>Drops a batch without running anything (used when building from data fails).</summary>
    internal void AbandonCreation()
    {
        if (--_creationDepth == 0)
            _creationBatch.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b)
            return;
        if (_creationDepth > 0)
        {
            _creationBatch.Add(b);
            return;
        }
        if (!b.GameObject.ActiveInHierarchy)
            return;
        AwakeBehaviour(b);
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy && !b.Running)
            EnableBehaviour(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled && !b.Running)
            EnableBehaviour(b);
        else if (!enabled && b.Running)
            DisableBehaviour(b);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (_creationDepth > 0)
        {
            // Inside a batch the batch's end runs the steps.
            return;
        }
        if (active)
        {
            // Creation steps of the whole newly active subtree first, then enables.
            var list = new List<Behaviour>();
            CollectActivated(root, list);
            foreach (var b in list)
            {
                if (!b.Awoken && EngineObject.IsAlive(b) && b.GameObject.ActiveInHierarchy)
                    AwakeBehaviour(b);
            }
            foreach (var b in list)
            {
                if (b.Awoken && !b.Running && b.Enabled && EngineObject.IsAlive(b) && b.GameObject.ActiveInHierarchy)
                    EnableBehaviour(b);
            }
        }
        else
        {
            DeactivateSubtree(root);
        }
    }

    private static void CollectActivated(GameObject go, List<Behaviour> list)
    {
        if (!go.ActiveSelf)
            return;
        foreach (var c in go.ComponentList)
        {
            if (c is Behaviour b)
                list.Add(b);
        }
        foreach (var child in go.Transform.Children)
            CollectActivated(child.GameObject, list);
    }

    private void DeactivateSubtree(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Behaviour { Running: true } b)
                DisableBehaviour(b);
        }
        foreach (var child in go.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf)
                DeactivateSubtree(child.GameObject);
        }
    }

    private static void AwakeBehaviour(Behaviour b)
    {
        b.Awoken = true;
        Guard(b, "Awake", static x => x.Awake());
    }

    private void EnableBehaviour(Behaviour b)
    {
        b.Running = true;
        var traits = BehaviourTraits.Of(b.GetType());
        if (traits.HasUpdate)
            _update.Add(b);
        if (traits.HasLateUpdate)
            _lateUpdate.Add(b);
        if (traits.HasFixedUpdate)
            _fixedUpdate.Add(b);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
        Guard(b, "OnEnable", static x => x.OnEnable());
    }

    private void DisableBehaviour(Behaviour b)
    {
        b.Running = false;
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _fixedUpdate.Remove(b);
        Guard(b, "OnDisable", static x => x.OnDisable());
    }
}

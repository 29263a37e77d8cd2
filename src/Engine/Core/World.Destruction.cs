namespace Moonfold.Engine.Core;

// Destruction: deferred and immediate destroys, grouped so the object list is compacted once.
public sealed partial class World
{
    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (obj.IsPendingDestroy && delay == 0f)
            return;
        if (delay == 0f)
            obj.IsPendingDestroy = true;
        _destroyQueue.Add((obj, Clock.FrameTotalTime + delay));
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0)
            return;
        double now = Clock.FrameTotalTime;
        BeginDestroys();
        // Destroy steps may queue more destroys; those due now run in this pass too.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (target, due) = _destroyQueue[i];
            if (due > now)
                continue;
            _destroyQueue[i] = (target, double.NaN);
            DestroyNow(target);
        }
        EndDestroys();
        _destroyQueue.RemoveAll(static e => double.IsNaN(e.Due) || e.Target.IsDestroyed);
    }

    internal void DestroyNow(EngineObject obj)
    {
        // A destroy asked for again from inside its own disable or destroy steps is already under way.
        if (obj.IsDestroyed || _destroying.Contains(obj))
            return;
        switch (obj)
        {
            case GameObject go:
                BeginDestroys();
                try
                {
                    DestroyGameObject(go);
                }
                finally
                {
                    EndDestroys();
                }
                break;
            case Transform t:
                Log.Error($"A transform cannot be destroyed on its own; destroy its object '{t.GameObject.Name}' instead.");
                obj.IsPendingDestroy = false;
                break;
            case Component c when _destroying.Contains(c.GameObject):
                // The object's destroy, already under way, takes this component with it.
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Disable and destroy steps may destroy or add components and objects, this subtree's too, so
        // each step walks a copy taken before it and skips what an earlier step has destroyed.
        var subtree = new List<GameObject>();
        CollectSubtree(go, subtree);
        var components = new List<Component>();
        foreach (var o in subtree)
        {
            _destroying.Add(o);
            components.AddRange(o.ComponentList);
        }
        try
        {
            foreach (var c in components)
            {
                if (c is Behaviour { Running: true, IsDestroyed: false } b)
                    DisableBehaviour(b);
            }
            foreach (var c in components)
            {
                if (c is Behaviour { Awoken: true, IsDestroyed: false } b)
                    Guard(b, "OnDestroy", static x => x.OnDestroy());
            }
            if (go.Transform.Parent is null)
                go.Scene.RemoveRoot(go);
            go.Transform.DetachForDestroy();
            foreach (var o in subtree)
            {
                foreach (var c in o.ComponentList)
                {
                    // One added by a destroy step leaves the step lists with the rest.
                    if (c is Behaviour { Running: true } late)
                        DisableBehaviour(late);
                    c.IsDestroyed = true;
                }
                o.IsDestroyed = true;
                _objectsDestroyed = true;
            }
        }
        finally
        {
            foreach (var o in subtree)
                _destroying.Remove(o);
        }
    }

    private static void CollectSubtree(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var child in go.Transform.Children)
            CollectSubtree(child.GameObject, list);
    }

    private void DestroyComponent(Component c)
    {
        _destroying.Add(c);
        try
        {
            if (c is Behaviour b)
            {
                if (b.Running)
                    DisableBehaviour(b);
                if (b.Awoken)
                    Guard(b, "OnDestroy", static x => x.OnDestroy());
            }
            c.GameObject.ComponentList.Remove(c);
            c.IsDestroyed = true;
        }
        finally
        {
            _destroying.Remove(c);
        }
    }
}

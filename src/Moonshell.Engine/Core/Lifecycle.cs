/*
 * Turns changes of active, enabled and destroyed state into hook calls, in a fixed order and at
 * most once per change. GameObject reports added components and active changes; Activate and
 * Deactivate then carry a change down the tree, parents before children. The flags Awoken,
 * EnabledCalled and StartQueued on the components record which hooks have run, so repeated or
 * nested calls do not run them twice. State is written before the hooks it triggers, and loops
 * that run hooks go over copies, because a hook may change the same objects.
 */
namespace Moonshell.Engine;

/// <summary>Runs the creation, enable, disable and destroy hooks as objects change state.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;

    public Lifecycle(World world) => _world = world;

    public void OnComponentAdded(Component c)
    {
        // Registration happens even on an inactive object; its hooks wait until Activate reaches
        // it.
        if (c is Behaviour b) _world.RegisterBehaviour(b);
        if (!c.GameObject.ActiveInHierarchyCached) return;
        // A throwing creation hook reaches the caller of AddComponent.
        Awaken(c);
        // Checked again because the creation hook may have deactivated the object.
        if (c is Behaviour behaviour && c.GameObject.ActiveInHierarchyCached) Enable(behaviour);
    }

    private static void Awaken(Component c)
    {
        if (c.Awoken) return;
        // Set before the hooks, so a hook that throws or leads back here does not run a second
        // time.
        c.Awoken = true;
        c.EngineAwake();
        if (c is Behaviour b) b.InvokeAwake();
    }

    private void Enable(Behaviour b)
    {
        if (!b.Enabled || b.EnabledCalled || b.IsDestroyed) return;
        b.EnabledCalled = true;
        // Queued once in its life: disabling and enabling again before the start does not add a
        // second entry.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _world.StartQueue.Add(b);
        }
        b.InvokeOnEnable();
    }

    private void Disable(Behaviour b)
    {
        // Pairs each disable hook with an earlier enable hook; a behaviour that was never enabled
        // gets none.
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        World.Guard(b.InvokeOnDisable);
    }

    public void OnEnabledChanged(Behaviour b)
    {
        // On an inactive object nothing runs now; Enable reads the Enabled flag when the object is
        // activated.
        if (!b.GameObject.ActiveInHierarchyCached) return;
        if (b.Enabled)
        {
            if (!b.Awoken) World.Guard(() => Awaken(b));
            World.Guard(() => Enable(b));
        }
        else Disable(b);
    }

    /// <summary>Recomputes "active in hierarchy" below an object and runs hooks for every change.</summary>
    public void RefreshActive(GameObject go)
    {
        if (go.IsDestroyed) return;
        var parent = go.Transform.Parent;
        // A root takes its scene's state, and one without a scene counts as having an active
        // parent.
        var parentActive = parent is null
            ? go.OwnerScene?.ObjectsCanBeActive ?? true
            : parent.GameObject.ActiveInHierarchyCached;
        var now = go.ActiveSelf && parentActive;
        if (now == go.ActiveInHierarchyCached) return;
        go.ActiveInHierarchyCached = now;
        if (now) Activate(go);
        else Deactivate(go);
    }

    private void Activate(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // A hook of an earlier component may have deactivated the object, so the rest stay
            // untouched until the next activation.
            if (!go.ActiveInHierarchyCached) return;
            World.Guard(() => Awaken(c));
            if (c is Behaviour b && go.ActiveInHierarchyCached) World.Guard(() => Enable(b));
        }
        foreach (var child in go.Transform.Children.ToArray())
        {
            var cg = child.GameObject;
            var now = cg.ActiveSelf && go.ActiveInHierarchyCached;
            // Skips children that are switched off themselves, and those a hook has already
            // brought to the right state.
            if (now == cg.ActiveInHierarchyCached) continue;
            cg.ActiveInHierarchyCached = now;
            if (now) Activate(cg);
        }
    }

    /// <summary>
    /// The caller clears the object's cached flag first. Routines stop on disabled behaviours too,
    /// since Disable alone would pass over them.
    /// </summary>
    private void Deactivate(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || c.IsDestroyed) continue;
            Disable(b);
            _world.Routines.StopAll(b);
        }
        foreach (var child in go.Transform.Children.ToArray())
        {
            var cg = child.GameObject;
            if (!cg.ActiveInHierarchyCached) continue;
            cg.ActiveInHierarchyCached = false;
            Deactivate(cg);
        }
    }

    // ---- destroy ------------------------------------------------------------------------------

    public void Destroy(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            // Has to come before the Component case, which would also match a transform.
            case Transform t:
                Debug.LogError($"cannot destroy the transform of '{t.Name}'; destroy the object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                World.Guard(obj.OnDestroyedByEngine);
                break;
        }
    }

    /// <summary>
    /// Disable hooks run first for the whole tree, then destroy hooks, while parents, children and
    /// components are still attached and unmarked. Detaching and marking come last, so the hooks
    /// can still use the object.
    /// </summary>
    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchyCached)
        {
            go.ActiveInHierarchyCached = false;
            Deactivate(go);
        }
        RunDestroyHooks(go);
        var parent = go.Transform.Parent;
        if (parent is null) go.OwnerScene?.RemoveRoot(go);
        else go.Transform.DetachFromParentInternal();
        MarkDestroyed(go);
    }

    private void RunDestroyHooks(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // Components that were never awoken get no destroy hooks.
            if (c.Awoken)
            {
                if (c is Behaviour b) World.Guard(b.InvokeOnDestroy);
                World.Guard(c.EngineDestroy);
            }
        }
        foreach (var child in go.Transform.Children.ToArray()) RunDestroyHooks(child.GameObject);
    }

    private void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        go.OnDestroyedByEngine();
        foreach (var c in go.Components)
        {
            // Stops routines again, because a destroy hook may have started new ones after
            // Deactivate.
            if (c is Behaviour b) _world.Routines.StopAll(b);
            c.IsDestroyed = true;
        }
        _world.NoteDestroyed();
        foreach (var child in go.Transform.Children) MarkDestroyed(child.GameObject);
    }

    /// <summary>
    /// Same order as for objects: disable, destroy hooks, then removal and the destroyed mark, so
    /// the component can still be found on its object during its hooks.
    /// </summary>
    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            _world.Routines.StopAll(b);
        }
        if (c.Awoken)
        {
            if (c is Behaviour bb) World.Guard(bb.InvokeOnDestroy);
            World.Guard(c.EngineDestroy);
        }
        c.GameObject.RemoveComponent(c);
        c.IsDestroyed = true;
        _world.NoteDestroyed();
    }
}

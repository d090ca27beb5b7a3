/*
 * Keeps the live object graph and drives its components through their steps. Objects made inside a
 * staging block wait unborn in a staged list; when the outermost block ends they are born, join
 * the roots if they have no parent, and have their components created and enabled. Enabling puts a
 * component in the frame lists its hooks ask for and in the start queue, and the frame walks skip
 * it until `RunStarts` has started it. Destruction runs disable steps, then destroy steps, then
 * marks the objects dead. State is static and held without locks, and steps can call back in here,
 * so flags are set before the step they guard.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Routines;

namespace Skyrail.Engine.Scenes;

/// <summary>
/// The member names double as the step names given by the `Describe` methods, so renaming one
/// changes that text.
/// </summary>
internal enum LifecycleStep
{
    Create,
    Enable,
    Disable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    Destroy,
    ApplicationQuit,
}

/// <summary>
/// The live object graph and the component lifecycle: births, activation, the start queue, the
/// per-frame update lists and the end-of-frame destroy queue.
/// </summary>
internal static class SceneRuntime
{
    /// <summary>
    /// Holds born objects without a parent, in sibling order. Lookups, quitting and scene teardown
    /// start here, so an unborn object is invisible to them.
    /// </summary>
    private static readonly List<Transform> _roots = new(256);
    /// <summary>
    /// Objects built while staging, in order of construction. An entry may gain a parent later and
    /// still stay listed; `EndStaging` decides then whether it needs a birth of its own.
    /// </summary>
    private static readonly List<GameObject> _stagedRoots = new(64);
    private static readonly List<Component> _startQueue = new(256);
    private static readonly List<EngineObject> _destroyQueue = new(64);
    /// <summary>
    /// A component can be in all three frame lists at once, so each list has its own slot adapter
    /// and its own slot field on the component.
    /// </summary>
    private static readonly HandlerList<Component> _updates = new(64, new UpdateSlots());
    private static readonly HandlerList<Component> _lateUpdates = new(64, new LateUpdateSlots());
    private static readonly HandlerList<Component> _fixedUpdates = new(64, new FixedUpdateSlots());
    /// <summary>
    /// Counts nested staging blocks; births happen only when it falls back to zero.
    /// </summary>
    private static int _stagingDepth;

    /// <summary>When true, an exception thrown by a component's step is rethrown after it is logged (tests use this).</summary>
    public static bool RethrowCallbackExceptions { get; set; }

    public static int RootCount => _roots.Count;

    public static Transform GetRoot(int index) => _roots[index];

    /// <summary>Forgets every object without calling anything on it: a fresh host starts from nothing.</summary>
    public static void Reset()
    {
        // Marking comes before clearing because these lists are the way to reach the objects. Code
        // that still holds a reference then sees it as destroyed.
        foreach (var root in _roots)
        {
            MarkDestroyedSilently(root.GameObject);
        }

        foreach (var staged in _stagedRoots)
        {
            MarkDestroyedSilently(staged);
        }

        _roots.Clear();
        _stagedRoots.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
        _updates.Clear();
        _lateUpdates.Clear();
        _fixedUpdates.Clear();
        _stagingDepth = 0;
        RethrowCallbackExceptions = false;
        Dispatcher.Reset();
    }

    private static void MarkDestroyedSilently(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var component in go._components)
        {
            component.IsDestroyed = true;
            component._live = false;
        }

        foreach (var child in go.Transform._children)
        {
            MarkDestroyedSilently(child.GameObject);
        }
    }

    // ---- staging: templates and scene builders build with creation steps held back ----

    public static void BeginStaging() => _stagingDepth++;

    /// <summary>Ends a staging block and births the root objects it made (those still unborn), in order.</summary>
    public static void EndStaging(int firstStaged)
    {
        // Only the outermost block gives birth. If a scene build starts at 0 and instantiates a
        // template when 3 objects are staged, the inner `EndStaging(3)` lowers the depth from 2 to
        // 1 and returns; the outer `EndStaging(0)` then births everything from index 0.
        _stagingDepth--;
        if (_stagingDepth > 0)
        {
            return;
        }

        // Births can create new staged roots only through nested staging, which completes inside.
        for (var i = firstStaged; i < _stagedRoots.Count; i++)
        {
            var go = _stagedRoots[i];
            // An object under an unborn parent is passed over, since the parent's birth covers its
            // whole tree. By the time a later entry is reached it may already be born that way, or
            // destroyed by an earlier object's steps.
            if (!go._born && !go.IsDestroyed && (go.Transform._parent is null || go.Transform._parent.GameObject._born))
            {
                Birth(go);
            }
        }

        _stagedRoots.RemoveRange(firstStaged, _stagedRoots.Count - firstStaged);
    }

    public static int StagedCount => _stagedRoots.Count;

    public static void OnObjectConstructed(GameObject go)
    {
        // A new object has no parent yet, so its own switch alone decides whether it is active.
        go._activeInHierarchy = go._activeSelf;
        if (_stagingDepth > 0)
        {
            go._born = false;
            _stagedRoots.Add(go);
            return;
        }

        // Outside staging the object is live from the start, so each component added to it while
        // it is active runs its creation step at once through `OnComponentAdded`.
        go._born = true;
        _roots.Add(go.Transform);
    }

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent, bool worldPlacement)
    {
        ArgumentNullException.ThrowIfNull(template);
        // Taken before the build, so that `EndStaging` handles only what this call staged and
        // leaves earlier entries of an outer block alone.
        var first = _stagedRoots.Count;
        BeginStaging();
        GameObject root;
        try
        {
            root = template.Build();
            var t = root.Transform;
            if (parent is not null)
            {
                // The parent is set before the world placement; the other way round, keeping local
                // values under the new parent would shift the copy away from the requested
                // position.
                t.SetParent(parent, worldPositionStays: false);
            }

            if (worldPlacement)
            {
                t.SetPositionAndRotation(position, rotation);
            }
        }
        finally
        {
            // A copy built inside another build stays unborn with it; otherwise its creation steps run now.
            EndStaging(first);
        }

        return root;
    }

    /// <summary>
    /// The whole tree is marked born and the root is listed before any step runs. A creation step
    /// can therefore find its own tree through the lookups, and a component it adds to an active
    /// child is created at once instead of waiting.
    /// </summary>
    private static void Birth(GameObject go)
    {
        MarkBorn(go);
        if (go.Transform._parent is null)
        {
            _roots.Add(go.Transform);
        }

        ActivateBorn(go);
    }

    private static void MarkBorn(GameObject go)
    {
        go._born = true;
        var children = go.Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkBorn(children[i].GameObject);
        }
    }

    /// <summary>
    /// Runs parent before children. The active test is repeated at each level because a step higher
    /// up may have switched off or destroyed what follows; a child that is inactive now gets its
    /// creation steps when `Propagate` first activates it.
    /// </summary>
    private static void ActivateBorn(GameObject go)
    {
        if (!go._activeInHierarchy || go.IsDestroyed)
        {
            return;
        }

        ActivateComponents(go);
        using var children = Dispatcher.Children(go.Transform);
        while (children.Next(out var child))
        {
            ActivateBorn(child.GameObject);
        }
    }

    // ---- activation ----

    public static void RefreshActivation(GameObject go)
    {
        var parent = go.Transform._parent;
        Propagate(go, parent is null || parent.GameObject._activeInHierarchy);
    }

    /// <summary>
    /// Stops at the first object whose effective state does not change, since nothing below it can
    /// change either. With an inactive parent, switching a child on leaves `now` false and ends
    /// here; activating the parent later reaches that child and turns it on. Unborn objects get the
    /// new flag but no steps.
    /// </summary>
    private static void Propagate(GameObject go, bool parentActive)
    {
        var now = parentActive && go._activeSelf;
        if (now == go._activeInHierarchy || go.IsDestroyed)
        {
            return;
        }

        go._activeInHierarchy = now;
        if (go._born)
        {
            if (now)
            {
                ActivateComponents(go);
            }
            else
            {
                DeactivateComponents(go);
            }
        }

        using var children = Dispatcher.Children(go.Transform);
        while (children.Next(out var child))
        {
            // Passes on the current flag and not `now`, because a step just run may have switched
            // the object back.
            Propagate(child.GameObject, go._activeInHierarchy);
        }
    }

    /// <summary>
    /// Each component is created and enabled before the next one is looked at, so the first
    /// component's enable step runs ahead of the second one's creation step. Creation happens once
    /// in a component's life, while enabling repeats with every activation.
    /// </summary>
    private static void ActivateComponents(GameObject go)
    {
        using var walk = Dispatcher.Components(go);
        while (walk.Next(out var c))
        {
            if (!c._created)
            {
                c._created = true;
                Invoke(c, LifecycleStep.Create);
            }

            // The creation step may have switched the object off or destroyed it. The remaining
            // components are then left uncreated until the next activation.
            if (!go._activeInHierarchy || go.IsDestroyed)
            {
                return;
            }

            if (c.EnabledFlag && !c._live && !c.IsDestroyed)
            {
                Enable(c);
            }
        }
    }

    private static void DeactivateComponents(GameObject go)
    {
        using var walk = Dispatcher.Components(go);
        while (walk.Next(out var c))
        {
            if (c._live)
            {
                Disable(c);
            }
        }
    }

    /// <summary>
    /// On an unborn or inactive object nothing runs yet; `ActivateComponents` picks the component
    /// up at birth or activation because `_created` is still false.
    /// </summary>
    public static void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (!go._born || !go._activeInHierarchy)
        {
            return;
        }

        c._created = true;
        Invoke(c, LifecycleStep.Create);
        if (go._activeInHierarchy && c.EnabledFlag && !c._live && !c.IsDestroyed)
        {
            Enable(c);
        }
    }

    /// <summary>A behaviour's switch changed.</summary>
    public static void RefreshComponent(Component c)
    {
        var go = c.GameObject;
        // Before creation the switch is only recorded in `EnabledFlag`, which `ActivateComponents`
        // reads after the creation step.
        if (!go._born || !go._activeInHierarchy || !c._created)
        {
            return;
        }

        if (c.EnabledFlag && !c._live)
        {
            Enable(c);
        }
        else if (!c.EnabledFlag && c._live)
        {
            Disable(c);
        }
    }

    /// <summary>
    /// Callers check `_live` first, so a component does not enter the frame lists twice. All
    /// bookkeeping is finished before the enable step is called, which lets that step disable its
    /// own component and have the entries removed again.
    /// </summary>
    private static void Enable(Component c)
    {
        c._live = true;
        var hooks = c._hooks;
        if ((hooks & LifecycleHooks.Update) != 0)
        {
            _updates.Add(c);
        }

        if ((hooks & LifecycleHooks.LateUpdate) != 0)
        {
            _lateUpdates.Add(c);
        }

        if ((hooks & LifecycleHooks.FixedUpdate) != 0)
        {
            _fixedUpdates.Add(c);
        }

        // Start runs once per component, so enabling it again after it has started queues nothing.
        // `_startQueued` prevents a second entry when it is switched off and on before the queue
        // is run.
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }

        Invoke(c, LifecycleStep.Enable);
    }

    /// <summary>
    /// The start queue is left alone here: `RunStarts` drops an entry that is not live and clears
    /// its flag, so the next enable queues it again.
    /// </summary>
    private static void Disable(Component c)
    {
        c._live = false;
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        _fixedUpdates.Remove(c);
        Invoke(c, LifecycleStep.Disable);
    }

    /// <summary>
    /// Keeps the two root lists in step with the hierarchy. A born object enters or leaves `_roots`
    /// as it loses or gains a parent; an unborn one is put in the staged list, if missing, when it
    /// has no parent or a born one, because `EndStaging` would otherwise not birth it.
    /// </summary>
    public static void OnParentChanged(Transform t, Transform? oldParent)
    {
        var go = t.GameObject;
        if (go._born)
        {
            if (oldParent is null)
            {
                _roots.Remove(t);
            }

            if (t._parent is null)
            {
                _roots.Add(t);
            }
        }
        else if (t._parent is null && !_stagedRoots.Contains(go))
        {
            _stagedRoots.Add(go);
        }

        if (!go._born && t._parent is not null && t._parent.GameObject._born)
        {
            // Built objects placed under a live parent are born with the end of their staging block.
            if (!_stagedRoots.Contains(go))
            {
                _stagedRoots.Add(go);
            }
        }

        // The effective active state depends on the parent, so a move can switch the whole subtree
        // on or off and run its steps.
        RefreshActivation(go);
    }

    public static int RootIndexOf(Transform t) => _roots.IndexOf(t);

    public static void SetRootIndex(Transform t, int index)
    {
        if (!_roots.Remove(t))
        {
            return;
        }

        // The range is taken after the removal. With 5 roots and index 9, 4 remain, the index
        // becomes 4 and the object goes last.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
    }

    public static void MarkPersistent(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Teardown looks at the flag on roots only, so on a child it would protect nothing.
        if (go.Transform._parent is not null)
        {
            Log.Warning($"Only root objects survive scene loads; '{go.Name}' has a parent.");
            return;
        }

        go._persistent = true;
    }

    // ---- frame steps ----

    public static void RunStarts()
    {
        // The count is fixed up front. If 3 components are queued and a start step enables 2 more,
        // those 2 land behind index 2, survive the `RemoveRange` below and start on the next call.
        var n = _startQueue.Count;
        if (n == 0)
        {
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            c._startQueued = false;
            // A component disabled since it was queued is skipped without being marked started, so
            // it still gets its start step after a later enable.
            if (!c.IsDestroyed && c._live && !c._started)
            {
                c._started = true;
                Invoke(c, LifecycleStep.Start);
            }
        }

        _startQueue.RemoveRange(0, n);
    }

    public static void RunUpdates() => Walk<UpdateCall>(_updates);

    public static void RunLateUpdates() => Walk<LateUpdateCall>(_lateUpdates);

    public static void RunFixedUpdates() => Walk<FixedUpdateCall>(_fixedUpdates);

    /// <summary>
    /// Components join the lists when enabled, which can be before their start step, so the
    /// `_started` test is what keeps a frame step from running first. `TCall` is a struct type
    /// parameter, which lets the call be bound directly without boxing.
    /// </summary>
    private static void Walk<TCall>(HandlerList<Component> list) where TCall : struct, IHandlerCall<Component>
    {
        var call = default(TCall);
        using var walk = list.Walk();
        while (walk.Next(out var c))
        {
            if (c._started && !c.IsDestroyed)
            {
                Dispatcher.Call(c, c, ref call);
            }
        }
    }

    // ---- destruction ----

    public static void QueueDestroy(EngineObject? obj)
    {
        // The queued flag keeps an object from being listed twice, however often its destruction
        // is asked for in a frame.
        if (obj is null || obj.IsDestroyed || obj.IsDestroyQueued)
        {
            return;
        }

        if (obj is Transform)
        {
            Log.Error("A transform cannot be destroyed; destroy its game object instead.");
            return;
        }

        obj.IsDestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public static void FlushDestroys()
    {
        // Destroys asked for by OnDestroy steps are carried out in the same flush.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            // An entry may already be gone when its turn comes, such as a child queued after its
            // parent; the destroyed check in the method it reaches makes that a no-op.
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    public static void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform:
                Log.Error("A transform cannot be destroyed; destroy its game object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>
    /// The order matters: every component in the tree gets its disable step before the first
    /// destroy step, and both passes run while the hierarchy is intact and nothing is marked
    /// destroyed. Only then is the object unlinked and the tree marked dead.
    /// </summary>
    private static void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Makes `QueueDestroy` ignore requests for this object made by its own dying steps.
        go.IsDestroyQueued = true;
        DisableTree(go);
        DestroyStepTree(go);

        var t = go.Transform;
        // Takes the object out of the one place that owns it: the parent's child list, the roots,
        // or the staged list if it was never born.
        if (t._parent is not null)
        {
            t._parent._children.Remove(t);
            t._parent = null;
        }
        else if (go._born)
        {
            _roots.Remove(t);
        }
        else
        {
            _stagedRoots.Remove(go);
        }

        MarkTreeDestroyed(go);
    }

    private static void DisableTree(GameObject go)
    {
        DeactivateComponents(go);
        using var children = Dispatcher.Children(go.Transform);
        while (children.Next(out var child))
        {
            DisableTree(child.GameObject);
        }
    }

    /// <summary>
    /// Parents run their destroy steps before their children. Routines are stopped first, and for
    /// uncreated components too.
    /// </summary>
    private static void DestroyStepTree(GameObject go)
    {
        using (var walk = Dispatcher.Components(go))
        {
            while (walk.Next(out var c))
            {
                RoutineScheduler.StopAll(c);
                if (c._created)
                {
                    // Cleared before the call so the step cannot run twice, and so
                    // `RefreshComponent` ignores later changes of the switch. A component that was
                    // never created gets no destroy step.
                    c._created = false;
                    Invoke(c, LifecycleStep.Destroy);
                }
            }
        }

        using var children = Dispatcher.Children(go.Transform);
        while (children.Next(out var child))
        {
            DestroyStepTree(child.GameObject);
        }
    }

    /// <summary>
    /// Calls no component code, so the lists cannot change underfoot and plain loops are enough.
    /// </summary>
    private static void MarkTreeDestroyed(GameObject go)
    {
        go._activeInHierarchy = false;
        go.IsDestroyed = true;
        foreach (var c in go._components)
        {
            c.IsDestroyed = true;
            if (c._live)
            {
                // Switched on again by a step of its dying object: it leaves the frame lists without further calls.
                c._live = false;
                _updates.Remove(c);
                _lateUpdates.Remove(c);
                _fixedUpdates.Remove(c);
            }
        }

        foreach (var child in go.Transform._children)
        {
            MarkTreeDestroyed(child.GameObject);
        }
    }

    /// <summary>
    /// Follows the same order as a whole object: disable, stop routines, destroy step. The
    /// component stays in its object's list until the end, so its own steps can still look it up
    /// there.
    /// </summary>
    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c._live)
        {
            Disable(c);
        }

        RoutineScheduler.StopAll(c);
        if (c._created)
        {
            c._created = false;
            Invoke(c, LifecycleStep.Destroy);
        }

        c.IsDestroyed = true;
        c.GameObject._components.Remove(c);
    }

    /// <summary>Destroys every root object that is not marked to survive scene loads.</summary>
    public static void DestroySceneObjects()
    {
        // Walks backwards because each destroyed root removes itself from the list.
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            // Destroy steps may take other roots with them. If 5 roots shrink to 2 while index 4
            // is handled, indexes 3 and 2 are skipped and the walk goes on at 1.
            if (i >= _roots.Count)
            {
                continue;
            }

            var go = _roots[i].GameObject;
            if (!go._persistent)
            {
                DestroyObject(go);
            }
        }
    }

    /// <summary>
    /// Only tells components that the application is quitting; nothing is disabled or destroyed
    /// here. Inactive objects are passed over with their whole subtree, as are components that were
    /// never created.
    /// </summary>
    public static void Quit()
    {
        using var roots = Dispatcher.Roots(_roots);
        while (roots.Next(out var root))
        {
            QuitTree(root.GameObject);
        }
    }

    private static void QuitTree(GameObject go)
    {
        if (go.IsDestroyed || !go._activeInHierarchy)
        {
            return;
        }

        using (var walk = Dispatcher.Components(go))
        {
            while (walk.Next(out var c))
            {
                if (c._created)
                {
                    Invoke(c, LifecycleStep.ApplicationQuit);
                }
            }
        }

        using var children = Dispatcher.Children(go.Transform);
        while (children.Next(out var child))
        {
            QuitTree(child.GameObject);
        }
    }

    // ---- lookups ----

    public static void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        // Earlier contents of the caller's list are dropped. Results come grouped by root, in root
        // order.
        results.Clear();
        for (var i = 0; i < _roots.Count; i++)
        {
            _roots[i].GameObject.AppendInChildren(results, includeInactive);
        }
    }

    public static T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Despite the name, it also searches below each root, so the result can be a child. Only
    /// active objects are returned, and null means that none was found.
    /// </summary>
    public static GameObject? FindRootByName(string name)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var go = _roots[i].GameObject;
            // Nothing below an inactive root can be active in the hierarchy, so the whole tree is
            // skipped.
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            if (go.Name == name)
            {
                return go;
            }

            var found = go.Transform.FindDeep(name);
            if (found is not null && found.GameObject.ActiveInHierarchy)
            {
                return found.GameObject;
            }
        }

        return null;
    }

    // ---- calling into components ----

    private static void Invoke(Component c, LifecycleStep step)
    {
        var call = new LifecycleCall(step);
        Dispatcher.Call(c, c, ref call);
    }

    // The per-frame steps each have a call of their own, so that the step is called directly in the walk.
    private readonly struct UpdateCall : IHandlerCall<Component>
    {
        public void Call(Component c) => c.CallUpdate();

        public string Describe(Component c) => nameof(LifecycleStep.Update);
    }

    private readonly struct LateUpdateCall : IHandlerCall<Component>
    {
        public void Call(Component c) => c.CallLateUpdate();

        public string Describe(Component c) => nameof(LifecycleStep.LateUpdate);
    }

    private readonly struct FixedUpdateCall : IHandlerCall<Component>
    {
        public void Call(Component c) => c.CallFixedUpdate();

        public string Describe(Component c) => nameof(LifecycleStep.FixedUpdate);
    }

    /// <summary>
    /// Carries the step as data, so one call type serves the occasional steps; `Invoke` makes a new
    /// one for each call.
    /// </summary>
    private readonly struct LifecycleCall(LifecycleStep step) : IHandlerCall<Component>
    {
        public void Call(Component c)
        {
            switch (step)
            {
                case LifecycleStep.Create:
                    c.CallCreate();
                    break;
                case LifecycleStep.Enable:
                    c.CallEnable();
                    break;
                case LifecycleStep.Disable:
                    c.CallDisable();
                    break;
                case LifecycleStep.Start:
                    c.CallStart();
                    break;
                case LifecycleStep.Update:
                    c.CallUpdate();
                    break;
                case LifecycleStep.LateUpdate:
                    c.CallLateUpdate();
                    break;
                case LifecycleStep.FixedUpdate:
                    c.CallFixedUpdate();
                    break;
                case LifecycleStep.Destroy:
                    c.CallDestroy();
                    break;
                case LifecycleStep.ApplicationQuit:
                    c.CallApplicationQuit();
                    break;
            }
        }

        public string Describe(Component c) => step.ToString();
    }

    /// <summary>Reports an exception thrown by a component's code; the frame carries on.</summary>
    public static void ReportException(Component? c, string where, Exception e)
    {
        // With a component `Mover` on an object named Player, a failing update reads "Update of
        // Player (Mover) failed: ..."; without a component the owner is "?".
        var owner = c is null ? "?" : $"{c.GameObject.Name} ({c.GetType().Name})";
        Log.Error($"{where} of {owner} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>
    /// Lets the list store its slot number on the component itself. The three adapters differ only
    /// in the field they use, and sharing a field would let one list overwrite another's slot.
    /// </summary>
    private sealed class UpdateSlots : IHandlerSlots<Component>
    {
        public int Get(Component item) => item._updateSlot;

        public void Set(Component item, int slot) => item._updateSlot = slot;
    }

    private sealed class LateUpdateSlots : IHandlerSlots<Component>
    {
        public int Get(Component item) => item._lateSlot;

        public void Set(Component item, int slot) => item._lateSlot = slot;
    }

    private sealed class FixedUpdateSlots : IHandlerSlots<Component>
    {
        public int Get(Component item) => item._fixedSlot;

        public void Set(Component item, int slot) => item._fixedSlot = slot;
    }
}

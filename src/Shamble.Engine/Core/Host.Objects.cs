/*
 * Carries scene objects and components from creation to teardown. A component added to an active
 * object gets Awake and then OnEnable at once, or when the outermost DeferScope closes. Changes of
 * activity or parent pass through ActivationChanged to RefreshBehaviour, which pairs OnEnable with
 * OnDisable and feeds the start queue and per-frame lists. Destroy only marks and queues; Commit
 * later runs the teardown moments, then a requested scene load, then the sweep of _objects.
 * Lookups walk _objects, so they have to skip entries that are marked dead but not yet swept.
 */
using Shamble.Engine.Presentation;
using Shamble.Engine.Storage;

namespace Shamble.Engine.Core;

/// <summary>Objects, components and their moments; lookups; destruction; scene loads.</summary>
public sealed partial class Host
{
    /// <summary>Creates an active object in the active scene, or under <paramref name="parent"/> (local placement zero).</summary>
    public SceneObject CreateObject(string name = "Object", Transform? parent = null)
    {
        // A child takes its parent's scene, which may be null; the lookups skip objects without a
        // scene.
        var scene = parent is null ? ActiveScene : parent.SceneObject.Scene;
        var o = new SceneObject(this, name, scene);
        _objects.Add(o);
        if (parent is null)
        {
            scene?.AddRoot(o);
        }
        else
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }

        // Comes after the object is linked, so that the parent's activity counts.
        o.RecomputeActive();
        return o;
    }

    /// <summary>Creates an object kept outside the scenes, under <see cref="TemplateRoot"/>, to be cloned later.</summary>
    public SceneObject CreateTemplate(string name) => CreateObject(name, TemplateRoot.Transform);

    /// <summary>
    /// Runs the creation moments (Awake, OnEnable) of every component added inside the scope when the
    /// scope ends, in the order the components were added. Loaders and clones fill fields first.
    /// </summary>
    public DeferScope DeferMoments() => new(this);

    /// <summary>
    /// On an inactive object nothing runs here; ActivationChanged awakens the component once the
    /// object becomes active.
    /// </summary>
    internal void ComponentAdded(Component c)
    {
        if (_deferDepth > 0)
        {
            _deferred.Add(c);
            return;
        }

        if (c.SceneObject.ActiveInHierarchy)
        {
            Awaken(c);
        }
    }

    private void EndDefer()
    {
        // With nested scopes only the outermost one runs the moments: depth 2 drops to 1 and
        // returns, 1 drops to 0 and goes on. At depth 0 a component added by a moment goes
        // straight to Awaken. If a moment opens and closes its own scope, that inner call finishes
        // and clears the list, which ends this walk too.
        if (--_deferDepth > 0)
        {
            return;
        }

        // Components added by these moments are handled as they come (the list may grow while we walk it).
        for (var i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            // An earlier moment in this walk may have destroyed the component, switched its object
            // off or already awakened it through an activation change. One skipped as inactive
            // gets its Awake on a later activation.
            if (!c.Awoken && c.IsAlive && c.SceneObject.ActiveInHierarchy)
            {
                Awaken(c);
            }
        }

        _deferred.Clear();
    }

    /// <summary>
    /// The depth test comes first to spare the linear search, and makes this false while EndDefer
    /// walks the list.
    /// </summary>
    private bool IsDeferred(Component c) => _deferDepth > 0 && _deferred.Contains(c);

    private void Awaken(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that changes activation and comes back here does
            // not run twice.
            c.Awoken = true;
            try
            {
                c.CallAwake();
            }
            catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                ReportException(e, c, "Awake");
            }
        }

        // Awake may have destroyed its own component, which then gets no OnEnable. A logged
        // exception in Awake does not stop the enabling.
        if (c is Behaviour b && c.IsAlive)
        {
            RefreshBehaviour(b);
        }
    }

    /// <summary>Brings a behaviour's enabled state (OnEnable/OnDisable, per-frame lists) in line with its flags.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        // All four must hold, so switching Enabled before Awake has run triggers nothing.
        var want = b.Enabled && b.IsAlive && b.Awoken && b.SceneObject.ActiveInHierarchy;
        if (want && !b.EnabledCalled)
        {
            // EnabledCalled remembers which moment ran last, so a refresh without a change does
            // nothing. It is set before the call so that an OnEnable that disables its own
            // behaviour gets the matching OnDisable from the nested refresh.
            b.EnabledCalled = true;
            try
            {
                b.CallOnEnable();
            }
            catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                ReportException(e, b, "OnEnable");
            }

            // False if OnEnable switched the behaviour off again; it must then stay out of the
            // lists.
            if (b.EnabledCalled)
            {
                // A behaviour that has started returns directly to the per-frame lists. Otherwise
                // it waits in _startQueue, and StartQueued keeps it from being queued twice when
                // it is toggled before Start.
                if (b.Started)
                {
                    AddToLists(b);
                }
                else if (!b.StartQueued)
                {
                    b.StartQueued = true;
                    _startQueue.Add(b);
                }
            }
        }
        else if (!want && b.EnabledCalled)
        {
            b.EnabledCalled = false;
            // Leaves the lists before OnDisable, so it is out of them even if OnDisable throws.
            RemoveFromLists(b);
            try
            {
                b.CallOnDisable();
            }
            catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                ReportException(e, b, "OnDisable");
            }
        }
    }

    private void AddToLists(Behaviour b)
    {
        var h = b.Hooks;
        if (h.Has(BehaviourHookKind.Update))
        {
            _update.Add(b);
        }

        if (h.Has(BehaviourHookKind.LateUpdate))
        {
            _late.Add(b);
        }

        if (h.Has(BehaviourHookKind.FixedUpdate))
        {
            _fixed.Add(b);
        }
    }

    /// <summary>
    /// Also called for behaviours that were never listed, such as one destroyed before its Start,
    /// so Remove must accept an absent entry.
    /// </summary>
    private void RemoveFromLists(Behaviour b)
    {
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
    }

    internal void ActivationChanged(SceneObject root)
    {
        var changed = new List<SceneObject>();
        // Flags for the whole subtree are settled before any moment runs, so the first OnEnable
        // already sees its descendants' new activity.
        CollectActivationChanges(root, changed);
        foreach (var o in changed)
        {
            if (o.ActiveInHierarchy)
            {
                foreach (var c in SnapshotComponents(o))
                {
                    // Checked again for each component, because the moment of the one before may
                    // have destroyed this one or switched the object off.
                    if (!c.IsAlive || !o.ActiveInHierarchy)
                    {
                        continue;
                    }

                    if (!c.Awoken)
                    {
                        // A deferred component may still lack its field values; EndDefer awakens
                        // it later.
                        if (!IsDeferred(c))
                        {
                            Awaken(c);
                        }
                    }
                    else if (c is Behaviour b)
                    {
                        RefreshBehaviour(b);
                    }
                }
            }
            else
            {
                Routines.StopAllOf(o);
                foreach (var c in SnapshotComponents(o))
                {
                    // Components that never awoke pass through without effect, as their
                    // EnabledCalled is false.
                    if (c is Behaviour b)
                    {
                        RefreshBehaviour(b);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Adds parents before children, since a child's activity depends on its parent's; the moments
    /// therefore run from the top down. The walk continues below an unchanged object.
    /// </summary>
    private static void CollectActivationChanges(SceneObject o, List<SceneObject> changed)
    {
        if (o.RecomputeActive())
        {
            changed.Add(o);
        }

        foreach (var child in o.Transform.Children)
        {
            CollectActivationChanges(child.SceneObject, changed);
        }
    }

    /// <summary>
    /// Copies the list because a moment may add components while the caller is walking it.
    /// </summary>
    private static Component[] SnapshotComponents(SceneObject o)
    {
        var list = o.Components;
        if (list.Count == 0)
        {
            return Array.Empty<Component>();
        }

        var copy = new Component[list.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = list[i];
        }

        return copy;
    }

    /// <summary>
    /// Expects Transform.Parent to hold the new parent already. The old scene's root list is put
    /// right first; an object detached into another scene is thus briefly a root of the old one,
    /// until SetSceneRecursive moves it.
    /// </summary>
    internal void ParentChanged(SceneObject o, Scene? newScene)
    {
        var oldScene = o.Scene;
        if (o.Transform.Parent is null)
        {
            oldScene?.AddRoot(o);
        }
        else
        {
            oldScene?.RemoveRoot(o);
        }

        if (newScene != oldScene)
        {
            SetSceneRecursive(o, newScene);
        }

        // Runs last, so moments caused by the new parent's activity see the new scene.
        ActivationChanged(o);
    }

    /// <summary>
    /// Only a parentless object touches the root lists, and it must leave the old one before Scene
    /// is overwritten. Descendants just get the new scene.
    /// </summary>
    private static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        if (o.Transform.Parent is null)
        {
            o.Scene?.RemoveRoot(o);
            scene?.AddRoot(o);
        }

        o.Scene = scene;
        foreach (var c in o.Transform.Children)
        {
            SetSceneRecursive(c.SceneObject, scene);
        }
    }

    /// <summary>Keeps <paramref name="o"/> (moved to the root) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (!o.IsAlive || o.Scene is null)
        {
            return;
        }

        if (o.Transform.Parent is not null)
        {
            // ReplaceScene destroys whole trees from the active scene's roots, so the object must
            // first leave its parent's tree.
            o.Transform.SetParent(null, worldPositionStays: true);
        }

        SetSceneRecursive(o, PersistentScene);
        MarkSurvives(o);
    }

    /// <summary>
    /// Marks the descendants present now; this call does not cover children attached later.
    /// </summary>
    private static void MarkSurvives(SceneObject o)
    {
        o.SurvivesLoads = true;
        foreach (var c in o.Transform.Children)
        {
            MarkSurvives(c.SceneObject);
        }
    }

    // ---------------- destruction ----------------

    /// <summary>
    /// Destroys <paramref name="o"/> and its descendants. From now on they are gone for every lookup and
    /// get no more calls; their OnDisable and OnDestroy run at the end of the frame.
    /// </summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || !o.IsAlive)
        {
            return;
        }

        MarkDestroyed(o);
        // Only the top object is queued, since Teardown reaches the descendants. If a child is
        // destroyed before its parent in one frame, both are queued, and the child's teardown
        // unlinks it before the parent's turn.
        _pendingDestroy.Add(o);
    }

    /// <summary>Destroys <paramref name="o"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject? o, float delaySeconds)
    {
        if (o is null || !o.IsAlive)
        {
            return;
        }

        if (delaySeconds <= 0f)
        {
            Destroy(o);
        }
        else
        {
            DelayedCalls.ScheduleDestroy(o, delaySeconds);
        }
    }

    /// <summary>Removes one component at the end of the frame; it gets no more calls from now on.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || !c.IsAlive)
        {
            return;
        }

        c.Removed = true;
        if (c is Behaviour b)
        {
            // EnabledCalled stays true, which lets TeardownComponent still run OnDisable at the
            // commit.
            RemoveFromLists(b);
            Routines.StopAll(b);
        }

        _pendingRemoval.Add(c);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.MarkDestroyed();
        // A count above zero tells Commit that _objects needs a sweep.
        _deadObjects++;
        Routines.StopAllOf(o);
        foreach (var c in o.Components)
        {
            if (c is Behaviour b)
            {
                RemoveFromLists(b);
            }
        }

        foreach (var child in o.Transform.Children)
        {
            // A child destroyed earlier had its own subtree marked then, and must not be counted
            // twice.
            if (child.SceneObject.IsAlive)
            {
                MarkDestroyed(child.SceneObject);
            }
        }
    }

    private void Teardown(SceneObject o)
    {
        // Children first, so a parent's OnDestroy sees its children already gone.
        var children = o.Transform.Children;
        // Each child's teardown unlinks it from this parent, so the walk goes backwards: of three
        // children, removing index 2 leaves 0 and 1 in place.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            Teardown(children[i].SceneObject);
        }

        foreach (var c in o.Components)
        {
            TeardownComponent(c);
        }

        // Unlinked only after the moments, so OnDestroy can still reach the parent and the scene.
        o.Transform.Parent?.RemoveChildOnDestroy(o.Transform);
        o.Scene?.RemoveRoot(o);
        o.RecomputeActive();
    }

    private void TeardownComponent(Component c)
    {
        // Flags are cleared before each call, so a second teardown does nothing, as when a
        // component is removed and its object destroyed in the same frame. A component that never
        // awoke gets no OnDestroy.
        if (c is Behaviour { EnabledCalled: true } b)
        {
            b.EnabledCalled = false;
            try
            {
                b.CallOnDisable();
            }
            catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                ReportException(e, b, "OnDisable");
            }
        }

        if (c.Awoken)
        {
            c.Awoken = false;
            try
            {
                c.CallOnDestroy();
            }
            catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                ReportException(e, c, "OnDestroy");
            }
        }
    }

    private void Commit()
    {
        // Teardown may destroy more (an OnDestroy that destroys another object); loop until quiet.
        var guard = 0;
        while (_pendingDestroy.Count > 0 || _pendingRemoval.Count > 0)
        {
            // Each pass handles one link of a chain: if A's OnDestroy destroys B, B goes in the
            // next pass. 64 passes are allowed and the 65th throws.
            if (++guard > 64)
            {
                throw new InvalidOperationException("Destruction keeps requesting more destruction in OnDestroy/OnDisable.");
            }

            if (_pendingRemoval.Count > 0)
            {
                // Copied and cleared first, so requests made by these moments wait for the next
                // pass.
                var removals = _pendingRemoval.ToArray();
                _pendingRemoval.Clear();
                foreach (var c in removals)
                {
                    TeardownComponent(c);
                    c.SceneObject.RemoveComponent(c);
                }
            }

            if (_pendingDestroy.Count > 0)
            {
                var roots = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var o in roots)
                {
                    Teardown(o);
                }
            }
        }

        if (_pendingLoad is int index)
        {
            // Cleared before the load, so a LoadScene call made while the new scene comes up stays
            // pending for the next commit.
            _pendingLoad = null;
            PerformSceneLoad(index);
        }

        // Objects destroyed while the new scene was loading leave _objects here, but their
        // teardown stays queued until the next commit.
        if (_deadObjects > 0)
        {
            _objects.RemoveAll(static o => !o.IsAlive);
            _deadObjects = 0;
        }

        _update.Compact();
        _late.Compact();
        _fixed.Compact();
        Preferences.FlushIfDirty();
    }

    // ---------------- scene list ----------------

    /// <summary>Asks for the scene of <paramref name="buildIndex"/> to replace the loaded scenes at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The scene list holds {SceneList.Count} scenes (build indices 0..{SceneList.Count - 1}).");
        }

        // A later request in the same frame replaces this one.
        _pendingLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        var index = SceneList.IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named '{name}' in the scene list.", nameof(name));
        }

        LoadScene(index);
    }

    /// <summary>Loads a scene at once (outside a frame: at start-up and in tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        LoadScene(buildIndex);
        using var scope = MakeCurrent();
        // A full commit, so destructions already queued are torn down before the scene is
        // replaced.
        Commit();
    }

    /// <summary>Replaces the loaded scenes by a scene filled by <paramref name="build"/> outside the scene list (build index −1).</summary>
    public void LoadSceneNow(string name, Action<Host, Scene> build, string? path = null)
    {
        using var scope = MakeCurrent();
        // Bypasses Commit, so queued component removals and any pending load wait for the next
        // one.
        ReplaceScene(new SceneEntry(name, build, path), -1);
    }

    private void PerformSceneLoad(int index) => ReplaceScene(SceneList[index], index);

    private void ReplaceScene(SceneEntry entry, int index)
    {
        var old = ActiveScene;
        // Marks all the old roots before the first teardown, so no OnDestroy can find a live
        // object of the old scene through the lookups.
        foreach (var root in old.Roots.ToArray())
        {
            Destroy(root);
        }

        // Also takes in destructions queued earlier. This is a single pass; what these moments
        // destroy stays queued for the next commit.
        var roots = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        foreach (var o in roots)
        {
            Teardown(o);
        }

        _objects.RemoveAll(static o => !o.IsAlive);
        _deadObjects = 0;
        old.IsLoaded = false;

        var scene = new Scene(entry.Name, index, entry.Path) { IsLoaded = true };
        // Set before Build, because CreateObject without a parent uses ActiveScene.
        ActiveScene = scene;
        Time.SceneLoadedAt = Time.TimeExact;
        // Unless an outer scope is open, the new objects awaken when this block closes, after
        // Build has filled them and before SceneLoaded is raised.
        using (DeferMoments())
        {
            entry.Build(this, scene);
        }

        SceneLoaded?.Invoke(scene);
    }

    // ---------------- lookups ----------------

    /// <summary>The first live, active object with <paramref name="tag"/> in the loaded scenes.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && o.Scene is not null && o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to results without clearing them, so a caller reusing a list must empty it first.
    /// </summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && o.Scene is not null && o.Tag == tag)
            {
                results.Add(o);
            }
        }
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Live objects with <paramref name="tag"/> in the loaded scenes, active or not.</summary>
    public int CountWithTag(string tag, bool includeInactive = false)
    {
        var n = 0;
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.Scene is not null && o.Tag == tag && (includeInactive || o.ActiveInHierarchy))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The first component of type T on an active object of the loaded scenes (enabled, for behaviours).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectOfType(typeof(T), includeInactive) as T;

    public Component? FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || o.Scene is null || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                // A removed component stays in Components until the commit, hence the Removed
                // test. The Enabled test only affects behaviours; other components pass it.
                if (!c.Removed && type.IsInstanceOfType(c) && (includeInactive || c is not Behaviour { Enabled: false }))
                {
                    return c;
                }
            }
        }

        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || o.Scene is null || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                // T may be an interface, since the class constraint allows any reference type.
                if (!c.Removed && c is T t && (includeInactive || c is not Behaviour { Enabled: false }))
                {
                    results.Add(t);
                }
            }
        }
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
        {
            // Unlike FindWithTag, this also returns inactive objects.
            if (o.IsAlive && o.Scene is not null && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    public readonly struct DeferScope : IDisposable
    {
        private readonly Host _host;

        internal DeferScope(Host host)
        {
            _host = host;
            // Raised on construction and lowered by Dispose, so each scope must be disposed
            // exactly once; disposing a copy as well would lower the depth twice.
            host._deferDepth++;
        }

        public void Dispose() => _host.EndDefer();
    }
}

namespace Shamble.Engine.Core;

/// <summary>
/// Objects and components coming to life and going: creation, creation moments (deferred while a loader or a
/// clone fills fields), enabling and the per-frame lists, activation and re-parenting across scenes, and
/// destroy requests (the teardown runs in the end-of-frame commit).
/// </summary>
public sealed partial class Host
{
    private readonly List<Component> _deferred = new();
    private readonly Stack<ActivationScratch> _activationScratch = new();
    private int _deferDepth;

    /// <summary>Creates an active object in the active scene, or under <paramref name="parent"/> (local placement zero).</summary>
    public SceneObject CreateObject(string name = "Object", Transform? parent = null)
    {
        var scene = parent is null ? ActiveScene : parent.SceneObject.Scene;
        var o = new SceneObject(this, name, scene);
        _registry.Add(o);
        if (parent is null)
        {
            scene?.AddRoot(o);
        }
        else
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }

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
        if (--_deferDepth > 0)
        {
            return;
        }

        // Components added by these moments are handled as they come (the list may grow while we walk it).
        for (var i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            if (!c.Awoken && c.IsAlive && c.SceneObject.ActiveInHierarchy)
            {
                Awaken(c);
            }
        }

        _deferred.Clear();
    }

    private bool IsDeferred(Component c) => _deferDepth > 0 && _deferred.Contains(c);

    private void Awaken(Component c)
    {
        if (!c.Awoken)
        {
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

        if (c is Behaviour b && c.IsAlive)
        {
            RefreshBehaviour(b);
        }
    }

    /// <summary>Brings a behaviour's enabled state (OnEnable/OnDisable, per-frame lists) in line with its flags.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        var want = b.Enabled && b.IsAlive && b.Awoken && b.SceneObject.ActiveInHierarchy;
        if (want && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            try
            {
                b.CallOnEnable();
            }
            catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                ReportException(e, b, "OnEnable");
            }

            if (b.EnabledCalled)
            {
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
            if (b.RestingFlag)
            {
                _update.SetResting(b, true);
            }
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

    /// <summary>Passes the behaviour's resting flag to its place in the update order, if it has one.</summary>
    internal void SetResting(Behaviour b, bool resting) => _update.SetResting(b, resting);

    private void RemoveFromLists(Behaviour b)
    {
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
    }

    internal void ActivationChanged(SceneObject root)
    {
        // Scratch lists from a shelf, one pair per call under way: a moment run here may change activation again.
        var scratch = _activationScratch.Count > 0 ? _activationScratch.Pop() : new ActivationScratch();
        try
        {
            ActivationChanged(root, scratch.Changed, scratch.Snapshot);
        }
        finally
        {
            scratch.Changed.Clear();
            scratch.Snapshot.Clear();
            _activationScratch.Push(scratch);
        }
    }

    private void ActivationChanged(SceneObject root, List<SceneObject> changed, List<Component> snapshot)
    {
        CollectActivationChanges(root, changed);
        foreach (var o in changed)
        {
            if (o.ActiveInHierarchy)
            {
                SnapshotComponents(o, snapshot);
                foreach (var c in snapshot)
                {
                    if (!c.IsAlive || !o.ActiveInHierarchy)
                    {
                        continue;
                    }

                    if (!c.Awoken)
                    {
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
                SnapshotComponents(o, snapshot);
                foreach (var c in snapshot)
                {
                    if (c is Behaviour b)
                    {
                        RefreshBehaviour(b);
                    }
                }
            }
        }
    }

    private static void CollectActivationChanges(SceneObject o, List<SceneObject> changed)
    {
        if (o.RecomputeActive())
        {
            changed.Add(o);
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectActivationChanges(children[i].SceneObject, changed);
        }
    }

    /// <summary>Copies the components of <paramref name="o"/> as they are now, so moments that add or remove some do not disturb the walk.</summary>
    private static void SnapshotComponents(SceneObject o, List<Component> snapshot)
    {
        snapshot.Clear();
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            snapshot.Add(list[i]);
        }
    }

    /// <summary>The lists one activation change walks: the objects whose activity changed, and one object's components.</summary>
    private sealed class ActivationScratch
    {
        public readonly List<SceneObject> Changed = new();

        public readonly List<Component> Snapshot = new();
    }

    internal void ParentChanged(SceneObject o, Scene? newScene)
    {
        Physics?.OnReparented();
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

        ActivationChanged(o);
    }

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
            o.Transform.SetParent(null, worldPositionStays: true);
        }

        SetSceneRecursive(o, PersistentScene);
        MarkSurvives(o);
    }

    private static void MarkSurvives(SceneObject o)
    {
        o.SurvivesLoads = true;
        foreach (var c in o.Transform.Children)
        {
            MarkSurvives(c.SceneObject);
        }
    }

    // ---------------- destroy requests ----------------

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
        c.SceneObject.NoteComponentRemoved();
        IdLists.NoteLoss();
        if (c is Behaviour b)
        {
            RemoveFromLists(b);
            Routines.StopAll(b);
        }

        _pendingRemoval.Add(c);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.MarkDestroyed();
        _registry.NoteDestroyed(o);
        IdLists.NoteLoss();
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
            if (child.SceneObject.IsAlive)
            {
                MarkDestroyed(child.SceneObject);
            }
        }
    }

    public readonly struct DeferScope : IDisposable
    {
        private readonly Host _host;

        internal DeferScope(Host host)
        {
            _host = host;
            host._deferDepth++;
        }

        public void Dispose() => _host.EndDefer();
    }
}

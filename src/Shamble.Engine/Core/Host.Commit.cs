namespace Shamble.Engine.Core;

/// <summary>
/// The end-of-frame commit: destructions and component removals requested during the frame run their
/// OnDisable and OnDestroy, then a requested scene load replaces the loaded scenes, then destroyed objects
/// leave the registry and preferences are flushed.
/// </summary>
public sealed partial class Host
{
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingRemoval = new();
    private int? _pendingLoad;
    private readonly bool _collectAfterSceneLoad;
    private bool _collectPending;

    private void Commit()
    {
        // Teardown may destroy more (an OnDestroy that destroys another object); loop until quiet.
        var guard = 0;
        while (_pendingDestroy.Count > 0 || _pendingRemoval.Count > 0)
        {
            if (++guard > 64)
            {
                throw new InvalidOperationException("Destruction keeps requesting more destruction in OnDestroy/OnDisable.");
            }

            if (_pendingRemoval.Count > 0)
            {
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
            _pendingLoad = null;
            PerformSceneLoad(index);
        }

        _registry.DropDestroyed();

        _update.Compact();
        _late.Compact();
        _fixed.Compact();
        Preferences.FlushIfDirty();
        CollectAfterLoad();
    }

    /// <summary>After a scene load (with <see cref="HostOptions.CollectAfterSceneLoad"/>), a full compacting collection while the frame is already long.</summary>
    private void CollectAfterLoad()
    {
        if (!_collectPending)
        {
            return;
        }

        _collectPending = false;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private void Teardown(SceneObject o)
    {
        // Children first, so a parent's OnDestroy sees its children already gone.
        var children = o.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            Teardown(children[i].SceneObject);
        }

        foreach (var c in o.Components)
        {
            TeardownComponent(c);
        }

        o.Transform.Parent?.RemoveChildOnDestroy(o.Transform);
        o.Scene?.RemoveRoot(o);
        o.RecomputeActive();
    }

    private void TeardownComponent(Component c)
    {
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

    // ---------------- scene loads ----------------

    /// <summary>Asks for the scene of <paramref name="buildIndex"/> to replace the loaded scenes at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The scene list holds {SceneList.Count} scenes (build indices 0..{SceneList.Count - 1}).");
        }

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
        Commit();
    }

    /// <summary>Replaces the loaded scenes by a scene filled by <paramref name="build"/> outside the scene list (build index −1).</summary>
    public void LoadSceneNow(string name, Action<Host, Scene> build, string? path = null)
    {
        using var scope = MakeCurrent();
        ReplaceScene(new SceneEntry(name, build, path), -1);
        CollectAfterLoad();
    }

    private void PerformSceneLoad(int index) => ReplaceScene(SceneList[index], index);

    private void ReplaceScene(SceneEntry entry, int index)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
        {
            Destroy(root);
        }

        var roots = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        foreach (var o in roots)
        {
            Teardown(o);
        }

        _registry.DropDestroyedNow();
        old.IsLoaded = false;

        var scene = new Scene(entry.Name, index, entry.Path) { IsLoaded = true };
        ActiveScene = scene;
        Time.SceneLoadedAt = Time.TimeExact;
        using (DeferMoments())
        {
            entry.Build(this, scene);
        }

        SceneLoaded?.Invoke(scene);
        _collectPending = _collectAfterSceneLoad;
    }
}

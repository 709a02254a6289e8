namespace GameHall.Engine.Scene;

/// <summary>The root objects of the running scene and the destroy queue of the frame.</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<EngineObject> _destroyQueue = [];

    internal SceneGraph(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Finds a root by name, or a path "Root/Child/…" starting at a root. Inactive objects are found too.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName || root.IsDestroyed)
            {
                continue;
            }

            if (slash < 0)
            {
                return root;
            }

            var found = root.FindChild(nameOrPath[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys every root that is not kept across scene changes (at the end of the frame).</summary>
    public void ChangeScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepAcrossScenes)
            {
                EngineObject.Destroy(root);
            }
        }
    }

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>End of frame: removes the objects destroyed during the frame.</summary>
    internal void FlushDestroyed()
    {
        // Destroy hooks may destroy more objects; those go in the same flush.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            obj.IsDestroyPending = false;
            if (!obj.IsDestroyed)
            {
                obj.DestroyNow();
            }
        }

        _destroyQueue.Clear();
    }

    /// <summary>Shut-down: destroys every object now, the newest root first.</summary>
    internal void DestroyAll()
    {
        for (var i = _roots.Count - 1; i >= 0; i = Math.Min(i - 1, _roots.Count - 1))
        {
            _roots[i].DestroyNow();
        }

        _destroyQueue.Clear();
    }
}

namespace GameHall.Engine.Scene;

/// <summary>
/// A named node of the scene: an active flag, a parent, ordered children and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent, Runtime.Current.Scene)
    {
    }

    internal SceneObject(string name, SceneObject? parent, SceneGraph scene)
    {
        Threading.ThreadSafety.EnsureMainThread(scene.Runtime, "A new scene object");
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        if (parent is null)
        {
            scene.AddRoot(this);
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
        }
    }

    public string Name { get; set; }

    /// <summary>Physics layer, 0 to 31; casts select objects by layer mask.</summary>
    public int Layer
    {
        get => _layer;
        // The throw comes before the assignment, so a value such as -1 or 32 leaves the old layer
        // in place.
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
    }

    public SceneGraph Scene { get; }

    public Transform Transform { get; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Kept when the scene changes (only meaningful on a root object).</summary>
    public bool KeepAcrossScenes { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // The walk starts at the object itself, so a single inactive ancestor makes it
            // inactive even though its own flag stays true.
            for (var o = this; o is not null; o = o._parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>Path from the root, names joined by "/".</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    /// <summary>Finds a root object by name, or an object by path ("UIRoot/VideoPanel") from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.Current.Scene.Find(nameOrPath);

    /// <summary>Marks the root of this object to survive scene changes.</summary>
    public void KeepOnSceneChange()
    {
        // ChangeScene reads the flag on roots alone, so it is set at the top of the chain. It
        // stays with that root: an object moved under another root later takes no protection
        // along.
        var root = this;
        while (root._parent is not null)
        {
            root = root._parent;
        }

        root.KeepAcrossScenes = true;
    }

    /// <summary>Finds a descendant by relative path ("Content/Mask/Loading_01").</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        // Each level takes the first live child of that name and never goes back. With two
        // children named "Content" of which only the second holds "Mask", "Content/Mask" gives
        // null. Inactive children match too.
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// A copy of this object with its children and components (their public settings; references
    /// inside the tree point to the copies), placed below <paramref name="parent"/> (a root when null).
    /// </summary>
    public SceneObject Clone(SceneObject? parent = null)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return SceneCloner.Clone(this, parent);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Attaches a component made elsewhere (for example by a scene template).</summary>
    public void Attach(Component component)
    {
        Threading.ThreadSafety.EnsureMainThread(Scene.Runtime, "AddComponent");
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException("The component is already attached.");
        }

        component.SceneObject = this;
        _components.Add(component);
        Scene.Runtime.Components.Register(component);
        component.RunAwake();
        if (ActiveInHierarchy && component.Enabled)
        {
            component.RunEnable();
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        // Components are tried in the order they were attached, and T may be a base class or an
        // interface.
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Depth-first: a whole branch is searched before the next sibling, and inactive objects
        // are included.
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds the components of a type on this object and every object below it (hidden ones included), in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }

        foreach (var child in _children)
        {
            if (!child.IsDestroyed)
            {
                child.GetComponentsInChildren(results);
            }
        }
    }

    /// <summary>The component of a type on this object or the nearest one above it.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            if (o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void SetParent(SceneObject? parent)
    {
        // This comparison treats a destroyed object as null, so passing a destroyed parent to a
        // root changes nothing.
        if (parent == _parent)
        {
            return;
        }

        // Checked before any list is touched, so a refused move leaves the tree intact. A cycle
        // would make the upward walks, such as ActiveInHierarchy, run forever.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }

        // Must be read before relinking, since the new ancestors may carry other flags. The
        // transform's local values are not converted, so the world position can shift.
        var wasActive = ActiveInHierarchy;
        if (_parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        if (wasActive != ActiveInHierarchy)
        {
            PropagateActive(!wasActive);
        }
    }

    public void SetActive(bool active)
    {
        Threading.ThreadSafety.EnsureMainThread(Scene.Runtime, "SetActive");
        if (_activeSelf == active)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy)
        {
            PropagateActive(!wasActive);
        }
    }

    /// <summary>Enables or disables the components below an object whose active-in-hierarchy state changed.</summary>
    private void PropagateActive(bool nowActive)
    {
        // Loops over a copy because a hook may add or remove components; the object's own
        // components go before its children in both directions.
        foreach (var c in _components.ToArray())
        {
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }

            if (nowActive)
            {
                c.RunEnable();
            }
            else
            {
                c.RunDisable();
            }
        }

        foreach (var child in _children.ToArray())
        {
            // A child that is inactive by itself was not active before and is not now.
            if (child._activeSelf)
            {
                child.PropagateActive(nowActive);
            }
        }
    }

    /// <summary>Enabled kinematic bodies on this object; colliders here and below move with a body.</summary>
    internal int BodyCount { get; set; }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // The copy is needed because each child removes itself from this list as it is destroyed.
        foreach (var child in _children.ToArray())
        {
            child.DestroyNow();
        }

        // Read before IsDestroyed is set, as ActiveInHierarchy is false for a destroyed object and
        // the components would be told they were inactive.
        var active = ActiveInHierarchy;
        foreach (var c in _components.ToArray())
        {
            c.DestroyCore(active);
        }

        IsDestroyed = true;
        if (_parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

using System.Collections;
using GameHall.Engine.Routines;

namespace GameHall.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The frame loop calls the virtual hooks; a hook that a
/// type does not override costs nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private bool _isEnabledNow;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    internal bool Started { get; set; }

    internal HookFlags Hooks { get; }

    protected Component()
    {
        Hooks = ComponentHooks.Of(GetType());
    }

    /// <summary>Whether the component takes part in the frame; independent of the object's active flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (SceneObject is null || IsDestroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    /// <summary>True while the component is enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _isEnabledNow && !IsDestroyed;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Starts a step-wise routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Current.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    internal void RunAwake()
    {
        try
        {
            Awake();
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    internal void RunEnable()
    {
        if (_isEnabledNow)
        {
            return;
        }

        _isEnabledNow = true;
        Guard(OnEnable);
    }

    internal void RunDisable()
    {
        if (!_isEnabledNow)
        {
            return;
        }

        _isEnabledNow = false;
        Guard(OnDisable);
    }

    internal void RunStart()
    {
        Started = true;
        Guard(Start);
    }

    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    internal void RunFixedUpdate()
    {
        try
        {
            FixedUpdate();
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    internal void RunFocus(bool hasFocus)
    {
        try
        {
            OnApplicationFocus(hasFocus);
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    internal void RunQuit()
    {
        try
        {
            OnApplicationQuit();
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    internal void DestroyCore(bool wasActive)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (wasActive)
        {
            RunDisable();
        }

        Runtime.Current.Routines.StopAll(this);
        Guard(OnDestroy);
        IsDestroyed = true;
        SceneObject.RemoveComponent(this);
        Runtime.Current.Components.Unregister(this);
    }

    internal override void DestroyNow() => DestroyCore(SceneObject.ActiveInHierarchy);

    private void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    /// <summary>A failing hook is logged and does not stop the frame, the same for every component.</summary>
    private void Report(Exception ex) => Logging.EngineLog.Error($"{GetType().Name} on \"{SceneObject?.Path}\": {ex}");

    public override string ToString() => $"{GetType().Name} on {SceneObject}";
}

namespace GameHall.Engine.Scene;

/// <summary>Which per-frame hooks a component type overrides.</summary>
[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/*
 * Turns lifecycle calls into "tag.hook" strings, so a test can compare the order of hooks across
 * several objects as one list.
 */
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Replace this before the probe is attached; Awake and OnEnable run during attachment and
    /// would otherwise go to the private default list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "p";

    public Action? OnUpdate { get; set; }

    private void Note(string hook) => Journal.Add(Tag + "." + hook);

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        // Noted before the callback, so the entry stands even if OnUpdate throws.
        Note("Update");
        OnUpdate?.Invoke();
    }

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);

    protected override void OnApplicationQuit() => Note("Quit");

    protected override void OnDestroy() => Note("OnDestroy");
}

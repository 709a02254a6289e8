using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>Work for the extraction worker; only the key "UPDATE_EXTRACT" (with an <see cref="ExtractResInfo"/> first) does anything.</summary>
public sealed class ThreadEvent
{
    public string Key { get; set; } = string.Empty;

    public List<object> EvParams { get; set; } = [];

    /// <summary>Completion slot; the worker does not call it.</summary>
    public Action<NotiData>? Func { get; set; }
}

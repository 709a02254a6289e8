namespace GameHall.Engine.Scripting;

/// <summary>A refusal of the bridge that the calling script receives as a Lua error with this message.</summary>
internal sealed class ScriptError(string message) : Exception(message);

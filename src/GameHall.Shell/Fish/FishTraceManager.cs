using GameHall.Shell.Core;

namespace GameHall.Shell.Fish;

/// <summary>The manager of the fish trace store. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class FishTraceManager : Manager
{ }

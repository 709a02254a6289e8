using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>The manager of the extraction worker. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class ThreadManager : Manager
{ }

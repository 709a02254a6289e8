using GameHall.Shell.Core;

namespace GameHall.Shell.UI;

/// <summary>The manager of the loading and message views. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class AppViewManager : Manager
{ }

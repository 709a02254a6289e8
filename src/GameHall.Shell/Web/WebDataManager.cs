using GameHall.Shell.Core;

namespace GameHall.Shell.Web;

/// <summary>The manager of the scripts' web requests. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class WebDataManager : Manager
{ }

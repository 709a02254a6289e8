using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>The manager of the browser build's web-cache downloads. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class WebDownloadManager : Manager
{ }

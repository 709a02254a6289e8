using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>The manager of the game and broadcast server connections. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class ServerManager : Manager
{ }

using GameHall.Shell.Core;

namespace GameHall.Shell.Lua;

/// <summary>The manager of the Lua host. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class LuaManager : Manager
{ }

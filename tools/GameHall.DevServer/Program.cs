/*
 * Passes the arguments on and returns the command's exit code.
 */
using GameHall.DevServer;

return DevServerCommandLine.Run(args);

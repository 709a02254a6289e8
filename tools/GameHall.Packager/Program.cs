/*
 * Passes the arguments and console streams to Run, whose result becomes the exit code.
 */
using GameHall.Packager;

return PackagerCommandLine.Run(args, Console.Out, Console.Error);

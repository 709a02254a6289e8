/*
 * Runs the command line on the console; its result is the exit code.
 */
using GameHall.ContentBuilder;

return BuilderCommandLine.Run(args, Console.Out, Console.Error);

using GameHall.Update.Probe;

// Runs the headless engine with the update managers against a resource server and a data folder,
// prints one line per step and progress change, and exits when the hall's update completed:
//   GameHall.Update.Probe --server URL --data DIR [--app DIR] [--agent N] [--hall NAME] [--hold-at FILE:STEP]
// Exit codes: 0 done, 2 bad arguments, 3 the update kept failing, 4 no end within the frame limit.
return UpdateProbe.Run(args, Console.Out);

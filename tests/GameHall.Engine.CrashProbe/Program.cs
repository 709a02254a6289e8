using GameHall.Engine.Storage;

// Saves a setting and stops dead between writing the temporary file and the rename, so the
// parent test can kill it there: "settings-file key value".
var store = new SettingsStore(args[0]);
store.SetString(args[1], args[2]);
store.BeforeReplace = _ =>
{
    Console.WriteLine("READY");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
};
store.Save();

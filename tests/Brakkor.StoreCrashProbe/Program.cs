// Writes to a store as fast as it can until killed, printing i once the pair of writes for i is done.
// The store tests kill it mid-write and check that the file is whole and kept every printed write.
using Brakkor.Platform.Logging;
using Brakkor.Platform.Store;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Brakkor.StoreCrashProbe <data folder>");
    return 2;
}

// Stop by ourselves when whoever started us goes away (stdin closes), so a failed test leaves nothing running.
new Thread(() =>
{
    Console.In.ReadToEnd();
    Environment.Exit(0);
}) { IsBackground = true }.Start();

using var log = new GameLog(args[0], writeToConsole: false);
using var store = new SqliteStore(args[0], log);
var stdout = Console.Out;
for (int i = 1; ; i++)
{
    store.SetInt("k" + (i % 50), i);
    store.SetInt("last", i);
    stdout.WriteLine(i);
    stdout.Flush();
}

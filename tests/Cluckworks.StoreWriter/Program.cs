using Cluckworks.Engine;

// Usage: Cluckworks.StoreWriter <save path>
// Each frame writes the counter, fifty slots holding the same number, a text and a float, commits, and only then
// prints the counter: a printed number is a committed number. Every 97th commit is durable and every 150th
// frame takes a backup, so kills also land inside those. Runs until killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Cluckworks.StoreWriter <save path>");
    return 2;
}

var log = new Log();
log.AddSink(new ErrorSink());
var store = new SqliteStore(args[0], log);
if (!store.IsPersistent) return 1;

var slots = new string[50];
for (int i = 0; i < slots.Length; i++) slots[i] = "slot" + i;

var stdout = Console.Out;
for (int n = store.GetInt("counter") + 1; ; n++)
{
    store.SetInt("counter", n);
    foreach (var slot in slots) store.SetInt(slot, n);
    store.SetString("text", "n=" + n);
    store.SetFloat("half", n / 2f);
    store.Commit(durable: n % 97 == 0);
    // One write per line, so a kill never leaves half a number.
    stdout.Write($"{n}\n");
    stdout.Flush();
    if (n % 150 == 0) store.TakeBackup();
}

sealed class ErrorSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (level != LogLevel.Info) Console.Error.WriteLine($"{level}: {text}");
    }
}

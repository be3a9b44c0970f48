using System.Globalization;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

// Writes "k<i>" = i and then "last" = i for i = 0, 1, 2, … into the progress store in the given folder,
// printing "done <i>" once both writes have returned, until it is killed. It starts from the first i
// the store does not hold yet, printing "start <i>". Each line goes out in one write to the pipe,
// so a kill never leaves half a line.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Curbside.StoreWriter <data folder>");
    return 2;
}

var log = new Log { Echo = Console.Error, EchoInfo = false };
using var store = ProgressStore.Open(args[0], log);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("the progress store is not saving: " + store.Warning);
    return 1;
}

var stdout = Console.Out;
int i = 0;
while (store.HasKey(Key(i))) i++;
stdout.Write($"start {i}\n");
stdout.Flush();
for (; ; i++)
{
    store.SetInt(Key(i), i);
    store.SetString("last", i.ToString(CultureInfo.InvariantCulture));
    stdout.Write($"done {i}\n");
    stdout.Flush();
}

static string Key(int i) => "k" + i.ToString(CultureInfo.InvariantCulture);

using System.Globalization;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

// A child process for the storage tests, killed outright by them. Three modes:
//   <folder>              writes "k<i>" = i and then "last" = i for i = 0, 1, 2, … printing "done <i>"
//                         once both writes have returned; it starts from the first i the store does not
//                         hold yet, printing "start <i>".
//   --pairs <folder>      writes "a" = i and "b" = i together in one transaction, printing "done <i>".
//   --hold-lock <folder>  takes the data folder's lock, prints "locked" (or "busy") and waits.
// Each line goes out in one write to the pipe, so a kill never leaves half a line.
var log = new Log { Echo = Console.Error, EchoInfo = false };
var stdout = Console.Out;
switch (args)
{
    case ["--hold-lock", var folder]:
        if (!DataFolderLock.TryAcquire(folder, log, out var held))
        {
            stdout.Write("busy\n");
            stdout.Flush();
            return 3;
        }
        using (held)
        {
            stdout.Write(held.Held ? "locked\n" : "unlocked\n");
            stdout.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        return 0;
    case ["--pairs", var folder]:
    {
        using var store = OpenSaving(folder);
        if (store == null) return 1;
        stdout.Write("start\n");
        stdout.Flush();
        for (int i = store.GetInt("a", 0) + 1; ; i++)
        {
            store.Write(new ProgressWrites().Int("a", i).Text("between", Key(i)).Int("b", i));
            stdout.Write($"done {i}\n");
            stdout.Flush();
        }
    }
    case [var folder]:
    {
        using var store = OpenSaving(folder);
        if (store == null) return 1;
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
    }
    default:
        Console.Error.WriteLine("usage: Curbside.StoreWriter [--pairs | --hold-lock] <data folder>");
        return 2;
}

IProgressStore? OpenSaving(string folder)
{
    var store = ProgressStore.Open(folder, log);
    if (store.IsPersistent) return store;
    Console.Error.WriteLine("the progress store is not saving: " + store.Warning);
    store.Dispose();
    return null;
}

static string Key(int i) => "k" + i.ToString(CultureInfo.InvariantCulture);

using Corral.Engine.Logging;
using Corral.Engine.Prefs;

namespace Corral.PrefsWriter;

/// <summary>
/// prefswriter DB COUNT: writes int key{i} = i, float f{i} = i / 4 and string s{i} = "v{i}" for i below
/// COUNT, printing i after each write returns, then prints "done" and waits to be killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out int count))
        {
            Console.Error.WriteLine("usage: prefswriter DB COUNT");
            return 2;
        }
        var store = new SqlitePreferenceStore(args[0], new Logger(new StderrSink()));
        for (int i = 0; i < count; i++)
        {
            store.SetInt("key" + i, i);
            store.SetFloat("f" + i, i / 4f);
            store.SetString("s" + i, "v" + i);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
        Console.Out.WriteLine("done");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}

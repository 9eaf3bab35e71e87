using vorlane.engine;

namespace vorlane.storewriter;

/// <summary>
/// Opens prefs.json at the given path as the game does, then beats its best score again and again, saving each
/// new best at once and reporting it on stdout only after the save returned ("saved N"). A file it cannot read
/// cleanly is reported as "error ..." with exit code 3.
/// </summary>
public static class Program
{
    // Makes the file span several disk pages, so a torn write could not pass for a whole one.
    static readonly string Padding = new('x', 6000);

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Vorlane.StoreWriter PATH");
            return 2;
        }
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var store = new KeyValueStore(args[0]);
        if (store.LoadError != null)
        {
            output.WriteLine("error " + store.LoadError);
            return 3;
        }
        float best = store.Load("key_hiscore", 0f);
        output.WriteLine("start " + best);
        while (true)
        {
            best += 1;
            store.Save("key_hiscore", best);
            store.Save("key_cleared_level", (int)best);
            store.Save("pad", Padding);
            if (store.SaveError != null)
            {
                output.WriteLine("error " + store.SaveError);
                return 3;
            }
            output.WriteLine("saved " + best);
        }
    }
}

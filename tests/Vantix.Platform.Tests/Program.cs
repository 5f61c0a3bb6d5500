using Vantix.Platform;

namespace Vantix.Platform.Tests;

/// <summary>
/// The test assembly doubles as the child process of the crash-safety test: started with
/// "storm PATH" it writes the preference store as fast as it can until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "storm")
        {
            var store = PreferenceStore.Open(args[1], new DevLog(false));
            var first = store.GetInt("a") + 1;
            for (var i = first; ; i++)
            {
                store.SetInt("a", i);
                store.SetString("b", "value-" + i + new string('x', i % 500));
                store.SetInt("c", i);
                store.Flush();
                if (i == first + 2)
                {
                    Console.Out.WriteLine("writing");
                    Console.Out.Flush();
                }
            }
        }
        return 2;
    }
}

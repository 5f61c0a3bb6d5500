namespace Vantix.Tests.Architecture;

/// <summary>
/// The folders of the game in layers: a folder uses only folders below it, so the graph has no
/// cycle. The few uses that still go up (<see cref="KnotsLeft"/>) are each a cycle left to break;
/// the list may only shrink. ARCHITECTURE.md ("Layers") gives the same order.
/// </summary>
public class FolderGraphTests
{
    /// <summary>Bottom first.</summary>
    public static readonly string[] Layers =
    [
        "Content/Audio", "Content", "Data", "Run", "Ship", "Enemies", "Abilities", "Presentation", "Pickups",
        "Bosses", "Content/Templates", "Starts", "Replays", "Leaderboard", "Screens", "Dev", "Content/Screens", "Content/Scenes",
        FolderGraph.Root,
    ];

    /// <summary>Uses of a folder above, each closing a cycle, as the code has them today.</summary>
    public static readonly (string From, string To)[] KnotsLeft =
    [
        ("Run", "Enemies"), // the run controller holds the wave controller
        ("Run", "Ship"), // the run controller drives the ship's weapons
        ("Ship", "Abilities"), // the ship holds its ability controller
    ];

    [Fact]
    public void Every_folder_uses_only_the_layers_below_it_but_for_the_knots_left()
    {
        var faults = Faults(FolderGraph.OfGame());
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_use_of_a_folder_above_is_refused_and_the_cycle_it_closes_is_named()
    {
        // A catalogue that asks the autopilot something: the lowest layers reaching up to the top.
        var root = FolderGraph.GameFolder();
        var probe = Path.Combine(root, "Content", "Probe.cs");
        var graph = FolderGraph.Read(root, FolderGraph.GameSources().Append((probe, """
            namespace Vantix.Content;

            internal static class Probe
            {
                public static string Pilot => nameof(Vantix.Dev.Autopilot) + typeof(Dev.AttractMode).Name;
            }
            """)));

        var fault = Assert.Single(Faults(graph));
        Assert.Contains("Content uses Dev (Probe.cs: ", fault, StringComparison.Ordinal);
        Assert.Contains(graph.Cycles(), c => c.Contains("Content") && c.Contains("Dev"));
    }

    [Fact]
    public void Cycles_are_found_in_a_graph_of_two_folders_that_use_each_other()
    {
        var root = Path.Combine(Path.GetTempPath(), "graph");
        var graph = FolderGraph.Read(root,
        [
            (Path.Combine(root, "A", "One.cs"), "namespace X.A; public static class One { public static int N => X.B.Two.N + 1; }"),
            (Path.Combine(root, "B", "Two.cs"), "namespace X.B; using X.A; public static class Two { public static int N => 2; public static int M => One.N; }"),
            (Path.Combine(root, "C", "Three.cs"), "namespace X.C; public static class Three { public static int N => X.B.Two.N; }"),
        ]);
        Assert.Equal([("A", "B"), ("B", "A"), ("C", "B")], graph.Pairs());
        Assert.Equal([["A", "B"]], graph.Cycles());
    }

    /// <summary>Every use of a folder above the user, every folder without a layer, and every knot on the list that is gone.</summary>
    private static List<string> Faults(FolderGraph graph)
    {
        var faults = new List<string>();
        var layer = Layers.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i);
        foreach (var (from, to) in graph.Pairs())
        {
            if (!layer.ContainsKey(from) || !layer.ContainsKey(to))
            {
                faults.Add($"{(layer.ContainsKey(from) ? to : from)} has no layer: put it in Layers and ARCHITECTURE.md");
            }
            else if (layer[from] < layer[to] && !KnotsLeft.Contains((from, to)))
            {
                faults.Add($"{from} uses {to} ({graph.Edges[from][to]}), a folder above it: that closes a cycle; "
                    + "move the name it needs down to a layer both may use");
            }
        }
        foreach (var (from, to) in KnotsLeft.Where(k => !graph.Pairs().Contains(k)))
        {
            faults.Add($"{from} no longer uses {to}: take the knot off KnotsLeft");
        }
        return faults;
    }
}

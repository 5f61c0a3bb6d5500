using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vantix.Tests.Architecture;

/// <summary>
/// Which folder of the game uses which: every name in a file of <c>src/Vantix/FOLDER</c> that the
/// compiler resolves to a type or member declared in another folder is an edge between them (files
/// directly under <c>src/Vantix</c> are the folder <see cref="Root"/>). The code is compiled here as
/// the build compiles it, so a name reached through a using line, a full or partial qualification,
/// an extension method, a target-typed <c>new()</c> or the root namespace counts the same.
/// </summary>
internal sealed class FolderGraph
{
    public const string Root = "(root)";

    // What the SDK adds to every file of a library project.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private FolderGraph(IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> edges) => Edges = edges;

    /// <summary>Folder → the folders it uses, each with one place that uses it ("File.cs: Name").</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Edges { get; }

    public static string GameFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Vantix");
    }

    /// <summary>The game's graph, read from its sources.</summary>
    public static FolderGraph OfGame() => Read(GameFolder(), GameSources());

    /// <summary>The game's source files (path, text), without the build's output.</summary>
    public static IEnumerable<(string Path, string Text)> GameSources() =>
        Directory.EnumerateFiles(GameFolder(), "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(p => (p, File.ReadAllText(p)));

    /// <summary>The graph of the given sources (path, text), folders taken relative to <paramref name="root"/>.</summary>
    public static FolderGraph Read(string root, IEnumerable<(string Path, string Text)> files)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text, parse, f.Path)).ToList();
        var compilation = CSharpCompilation.Create("FolderGraph", trees.Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse)), References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A name the compiler cannot resolve would be an edge missed, so the code must compile as it is.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        Assert.True(errors.Count == 0, "the game's code does not compile here: " + string.Join("; ", errors));

        var found = new ConcurrentDictionary<(string From, string To), string>();
        Parallel.ForEach(trees, tree =>
        {
            var model = compilation.GetSemanticModel(tree);
            var from = FolderOf(root, tree.FilePath);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax))
                {
                    continue;
                }
                var info = model.GetSymbolInfo(node);
                foreach (var symbol in info.Symbol != null ? [info.Symbol] : info.CandidateSymbols)
                {
                    if (Declared(symbol) is { } declared)
                    {
                        var to = FolderOf(root, declared);
                        if (to != null && to != from)
                        {
                            found.TryAdd((from!, to), Path.GetFileName(tree.FilePath) + ": " + node);
                        }
                    }
                }
            }
        });
        return new FolderGraph(found
            .GroupBy(e => e.Key.From)
            .ToDictionary(g => g.Key, g => (IReadOnlyDictionary<string, string>)g.ToDictionary(e => e.Key.To, e => e.Value)));
    }

    /// <summary>The folder pairs of <see cref="Edges"/>.</summary>
    public IEnumerable<(string From, string To)> Pairs() =>
        Edges.SelectMany(e => e.Value.Keys.Select(to => (e.Key, to))).OrderBy(p => p.Key, StringComparer.Ordinal).ThenBy(p => p.to, StringComparer.Ordinal);

    /// <summary>Every set of folders that reach each other (a cycle), largest first.</summary>
    public List<List<string>> Cycles()
    {
        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var result = new List<List<string>>();
        var nodes = Edges.Keys.Concat(Edges.Values.SelectMany(v => v.Keys)).Distinct().Order(StringComparer.Ordinal).ToList();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            foreach (var w in Edges.TryGetValue(v, out var to) ? to.Keys.Order(StringComparer.Ordinal).ToList() : [])
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (stack.Contains(w))
                {
                    low[v] = Math.Min(low[v], index[w]);
                }
            }
            if (low[v] == index[v])
            {
                var component = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    component.Add(w);
                }
                while (w != v);
                if (component.Count > 1)
                {
                    result.Add(component.Order(StringComparer.Ordinal).ToList());
                }
            }
        }
        foreach (var n in nodes.Where(n => !index.ContainsKey(n)))
        {
            Visit(n);
        }
        return result.OrderByDescending(c => c.Count).ToList();
    }

    private static string? Declared(ISymbol symbol)
    {
        symbol = symbol switch
        {
            IAliasSymbol alias => alias.Target,
            IMethodSymbol { ReducedFrom: { } plain } => plain,
            _ => symbol,
        };
        if (symbol is INamespaceSymbol)
        {
            return null;
        }
        return symbol.OriginalDefinition.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree?.FilePath;
    }

    private static string? FolderOf(string root, string path)
    {
        var relative = Path.GetRelativePath(root, path);
        if (relative.StartsWith("..", StringComparison.Ordinal))
        {
            return null;
        }
        var parts = relative.Split(Path.DirectorySeparatorChar);
        // Content is data of several kinds: its subfolders are folders of their own.
        return parts.Length == 1 ? Root : parts[0] == "Content" && parts.Length > 2 ? "Content/" + parts[1] : parts[0];
    }

    private static List<MetadataReference> References()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(Vantix.Platform.Engine).Assembly.Location);
        return paths.Where(File.Exists).Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }
}

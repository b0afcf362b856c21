// Reads which source file refers to which through the C# compiler's semantic model, and reports the folder graph,
// its cycles (strongly connected components), the file-level cycles and the largest files.
// Usage: dotnet run --project scripts/RefGraph -- [SOURCE_DIR] [--refs DIR]... [--forbid FROM>TO]...
// SOURCE_DIR defaults to src/Engine; --refs adds the assemblies of a build output folder (for external types);
// --forbid names a folder arrow that must not exist (e.g. Scene>UI; *>Shell for an arrow from any other folder). Exits 1 when a cycle or forbidden arrow exists.
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

var root = "src/Engine";
var refDirs = new List<string>();
var forbidden = new List<(string From, string To)>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--refs") refDirs.Add(args[++i]);
    else if (args[i] == "--forbid")
    {
        var parts = args[++i].Split('>');
        forbidden.Add((parts[0], parts[1]));
    }
    else root = args[i];
}
root = Path.GetFullPath(root);

var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
    .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") &&
                !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
    .OrderBy(f => f, StringComparer.Ordinal).ToList();
var parse = new CSharpParseOptions(LanguageVersion.Preview);
var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f)).ToList();

// The assembly built from the folder being read is left out (its types come from the source); the other Pulsereel
// assemblies stay, so a layer that uses the one below it resolves those types.
var ownAssemblies = Directory.EnumerateFiles(root, "*.csproj").Select(p => Path.GetFileNameWithoutExtension(p) + ".dll")
    .ToHashSet(StringComparer.Ordinal);
var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
    .Concat(refDirs.SelectMany(d => Directory.EnumerateFiles(d, "*.dll")))
    .GroupBy(Path.GetFileName).Select(g => g.First())
    .Where(p => !ownAssemblies.Contains(Path.GetFileName(p)))
    .Select(p => MetadataReference.CreateFromFile(p)).ToList();
// Implicit usings of the SDK, as the project build adds them.
var globalUsings = CSharpSyntaxTree.ParseText(
    "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
    "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", parse);
var compilation = CSharpCompilation.Create("graph", trees.Append(globalUsings), references,
    new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

// Source generators do not run here, so the partial methods they implement (regular expressions) are not errors.
bool Counts(Diagnostic d) => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795";
var errors = compilation.GetDiagnostics().Count(Counts);
if (errors > 0)
{
    Console.WriteLine($"(compiler errors while reading: {errors}; references to unresolved types are not counted)");
    foreach (var d in compilation.GetDiagnostics().Where(Counts).Take(5)) Console.WriteLine($"  {d}");
}

string Rel(string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
string Folder(string rel) => rel.Contains('/') ? rel[..rel.LastIndexOf('/')] : ".";

var fileEdges = files.ToDictionary(Rel, _ => new HashSet<string>());
foreach (var tree in trees)
{
    var model = compilation.GetSemanticModel(tree);
    var from = Rel(tree.FilePath);
    foreach (var node in tree.GetRoot().DescendantNodes())
    {
        if (node is not (SimpleNameSyntax or ObjectCreationExpressionSyntax or ImplicitObjectCreationExpressionSyntax)) continue;
        var symbol = model.GetSymbolInfo(node).Symbol ?? model.GetSymbolInfo(node).CandidateSymbols.FirstOrDefault();
        var type = symbol switch
        {
            INamedTypeSymbol t => t,
            IMethodSymbol { MethodKind: MethodKind.Constructor } c => c.ContainingType,
            ISymbol s => s.ContainingType,
            _ => null,
        };
        for (; type is not null; type = type.ContainingType)
            foreach (var location in type.OriginalDefinition.Locations.Where(l => l.IsInSource))
            {
                var to = Rel(location.SourceTree!.FilePath);
                if (to != from && fileEdges.ContainsKey(to)) fileEdges[from].Add(to);
            }
    }
}

var folderEdges = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
foreach (var (from, tos) in fileEdges)
{
    var ff = Folder(from);
    if (!folderEdges.ContainsKey(ff)) folderEdges[ff] = new(StringComparer.Ordinal);
    foreach (var to in tos)
        if (Folder(to) != ff) folderEdges[ff].Add(Folder(to));
}

Console.WriteLine($"Files: {files.Count}, lines: {files.Sum(f => File.ReadLines(f).Count())}");
Console.WriteLine("Folder arrows:");
foreach (var (from, tos) in folderEdges)
    Console.WriteLine($"  {from} -> {(tos.Count == 0 ? "(none)" : string.Join(", ", tos))}");

var folderCycles = StronglyConnected(folderEdges.ToDictionary(p => p.Key, p => (IEnumerable<string>)p.Value)).Where(c => c.Count > 1).ToList();
Console.WriteLine($"Folder cycles: {folderCycles.Count}");
foreach (var c in folderCycles) Console.WriteLine($"  {string.Join(" <-> ", c)}");

var fileCycles = StronglyConnected(fileEdges.ToDictionary(p => p.Key, p => (IEnumerable<string>)p.Value)).Where(c => c.Count > 1)
    .OrderByDescending(c => c.Count).ToList();
Console.WriteLine($"File cycles: {fileCycles.Count}; largest: {(fileCycles.Count == 0 ? 0 : fileCycles[0].Count)} files" +
                  (fileCycles.Count == 0 ? "" : $" across {fileCycles[0].Select(Folder).Distinct().Count()} folders"));
foreach (var c in fileCycles)
    Console.WriteLine($"  {c.Count} files: {string.Join(", ", c)}");

var forbiddenFound = 0;
foreach (var (f, t) in forbidden)
{
    // "*" as the source stands for every other folder: "*>Shell" keeps the top folder's types out of the rest.
    var hits = fileEdges.Where(p => f == "*" ? Folder(p.Key) != t : Folder(p.Key) == f)
        .SelectMany(p => p.Value.Where(to => Folder(to) == t).Select(to => $"{p.Key} -> {to}")).ToList();
    Console.WriteLine($"Forbidden {f} -> {t}: {(hits.Count == 0 ? "none" : string.Join("; ", hits))}");
    forbiddenFound += hits.Count;
}

Console.WriteLine("Largest files (lines):");
foreach (var f in files.OrderByDescending(f => File.ReadLines(f).Count()).Take(8))
    Console.WriteLine($"  {File.ReadLines(f).Count(),5} {Rel(f)}");

return folderCycles.Count > 0 || forbiddenFound > 0 ? 1 : 0;

// Tarjan's algorithm over the graph's nodes, each component sorted by name.
static List<List<string>> StronglyConnected(Dictionary<string, IEnumerable<string>> graph)
{
    var index = new Dictionary<string, int>();
    var low = new Dictionary<string, int>();
    var onStack = new HashSet<string>();
    var stack = new Stack<string>();
    var result = new List<List<string>>();
    var next = 0;
    void Visit(string v)
    {
        index[v] = low[v] = next++;
        stack.Push(v);
        onStack.Add(v);
        foreach (var w in graph.GetValueOrDefault(v, Array.Empty<string>()))
        {
            if (!index.ContainsKey(w))
            {
                Visit(w);
                low[v] = Math.Min(low[v], low[w]);
            }
            else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
        }
        if (low[v] != index[v]) return;
        var component = new List<string>();
        string x;
        do
        {
            x = stack.Pop();
            onStack.Remove(x);
            component.Add(x);
        } while (x != v);
        component.Sort(StringComparer.Ordinal);
        result.Add(component);
    }
    foreach (var v in graph.Keys.OrderBy(k => k, StringComparer.Ordinal))
        if (!index.ContainsKey(v)) Visit(v);
    return result;
}

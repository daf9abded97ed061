using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests.Scenes;

/// <summary>
/// The game's folders stack in one order: a file may use what its own folder or a lower one declares, never what a
/// higher one does. The game's sources are compiled here and every name is resolved to the file that declares it, so
/// namespaces shared across folders and partial types split over two folders are judged by where each member lives.
/// </summary>
public class LayerTests
{
    // Lowest first; folders on one rank may use each other. The reactive kit, base, savegame and data sit below all
    // of these in their own project. The start-up wiring stands beside the scenes.
    private static readonly string[][] Order = [["ui"], ["services"], ["ads"], ["gameplay"], ["features"], ["Scenes", "Startup"]];

    // The host files at src/Game's root sit on top of everything.
    private const string Root = "(root)";

    [Fact]
    public void NoFolderOfTheGameUsesWhatAHigherFolderDeclares()
    {
        var src = Path.Combine(RepoRoot(), "src", "Game");
        var compilation = Compile(src);

        // One line per file and type reached: where it is used, and where it lives.
        var found = new SortedDictionary<(string File, string Type), (string Declared, SortedSet<int> Lines)>();
        var errors = new List<Diagnostic>();
        Parallel.ForEach(compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0), tree =>
        {
            var model = compilation.GetSemanticModel(tree);
            var broken = model.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
            var file = Relative(src, tree.FilePath);
            var rank = Rank(file);
            var local = new List<(string Type, string Declared, int Line)>();
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (!IsReference(node) || model.GetSymbolInfo(node).Symbol is not { } symbol) continue;
                var declared = DeclaringFile(symbol, src);
                if (declared == null || Rank(declared) <= rank) continue;
                var type = symbol as INamedTypeSymbol ?? symbol.ContainingType ?? symbol;
                local.Add((type.OriginalDefinition.ToDisplayString(), declared, node.GetLocation().GetLineSpan().StartLinePosition.Line + 1));
            }
            lock (found)
            {
                errors.AddRange(broken);
                foreach (var (type, declared, line) in local)
                {
                    if (!found.TryGetValue((file, type), out var at)) found[(file, type)] = at = (declared, []);
                    at.Lines.Add(line);
                }
            }
        });
        // An unresolved name would hide its reference: the sources must compile as the game's project does.
        Assert.True(errors.Count == 0, "the game's sources did not compile here:\n" + string.Join("\n", errors.Take(10)));
        Assert.True(found.Count == 0, $"upward references (order: {string.Join(" < ", Order.Select(r => string.Join("/", r)))} < host files):\n" + string.Join("\n",
            found.Select(f => $"{f.Key.File}:{string.Join(",", f.Value.Lines)} ({Folder(f.Key.File)}) uses {f.Key.Type} from {f.Value.Declared} ({Folder(f.Value.Declared)})")));
    }

    private static bool IsReference(SyntaxNode node) => node switch
    {
        // names, and the uses that name nothing: target-typed new, indexers, operators, base constructor calls
        SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax or ElementAccessExpressionSyntax or BinaryExpressionSyntax
            or PrefixUnaryExpressionSyntax or PostfixUnaryExpressionSyntax or AssignmentExpressionSyntax
            or ConstructorInitializerSyntax => true,
        _ => false,
    };

    // The file a symbol of the game is declared in; a member without source of its own (an implicit constructor)
    // belongs to its type. Partial types count as declared in the lowest folder that holds a part of them.
    private static string? DeclaringFile(ISymbol symbol, string src)
    {
        if (symbol is INamespaceSymbol or ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol or IDiscardSymbol) return null;
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
        symbol = symbol.OriginalDefinition;
        for (var s = symbol; s != null; s = s.ContainingType)
        {
            var files = s.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath).Where(p => p.Length > 0).ToArray();
            if (files.Length > 0) return files.Select(f => Relative(src, f)).MinBy(Rank);
            if (s is not IMethodSymbol || !s.IsImplicitlyDeclared) return null;
        }
        return null;
    }

    private static string Folder(string file) => file.Contains('/') ? file[..file.IndexOf('/')] : Root;

    private static int Rank(string file)
    {
        var folder = Folder(file);
        if (folder == Root) return Order.Length;
        var i = Array.FindIndex(Order, rank => rank.Contains(folder));
        return i >= 0 ? i : throw new InvalidOperationException($"src/Game/{folder}/ has no place in the layer order; add it to {nameof(LayerTests)}.{nameof(Order)}");
    }

    private static string Relative(string src, string path) => Path.GetRelativePath(src, path).Replace(Path.DirectorySeparatorChar, '/');

    private static CSharpCompilation Compile(string src)
    {
        var symbols = new List<string> { "NET", "NET10_0", "NET10_0_OR_GREATER", "TRACE" };
#if DEBUG
        symbols.Add("DEBUG");
#endif
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview).WithPreprocessorSymbols(symbols);
        var sep = Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}", StringComparison.Ordinal) && !f.Contains($"{sep}bin{sep}", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        var trees = new SyntaxTree[files.Length];
        Parallel.For(0, files.Length, i => trees[i] = CSharpSyntaxTree.ParseText(File.ReadAllText(files[i]), options, files[i]));
        // The SDK's implicit usings for a console project.
        var usings = CSharpSyntaxTree.ParseText(string.Concat(new[] { "System", "System.IO", "System.Collections.Generic", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks" }
            .Select(n => $"global using global::{n};\n")), options);

        // Everything the test process was given, less the game itself and the tests built on it.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileNameWithoutExtension(p) is not ("Game" or "Game.Tests"))
            .Select(p => MetadataReference.CreateFromFile(p));
        return CSharpCompilation.Create("Game", [.. trees, usings], references,
            new CSharpCompilationOptions(OutputKind.ConsoleApplication, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
    }
}

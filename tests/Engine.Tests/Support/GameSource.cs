using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tubeshift.Engine.Tests.Support;

/// <summary>One place where code in one folder names a type declared in another.</summary>
public sealed record FolderEdge(string FromFolder, string ToFolder, string File, int Line, string FromType, string ToType)
{
    public override string ToString() => $"{File}:{Line}: {FromType} ({FromFolder}) names {ToType} ({ToFolder})";
}

/// <summary>
/// The game's source read by the compiler: every name resolved to the symbol it means, so a using-line alone
/// adds nothing and a fully qualified name hides nothing. Folders are paths under src/Game ("core", "ui/menu");
/// files at its root are in the folder "".
/// </summary>
public sealed class GameSource
{
    // What the SDK's implicit usings give every file of the game.
    private const string ImplicitUsings =
        "global using global::System; global using global::System.Collections.Generic; global using global::System.IO;" +
        "global using global::System.Linq; global using global::System.Net.Http; global using global::System.Threading;" +
        "global using global::System.Threading.Tasks;";

    public string Root { get; }
    public CSharpCompilation Compilation { get; }

    private GameSource(string root, CSharpCompilation compilation)
    {
        Root = root;
        Compilation = compilation;
    }

    private static readonly Lazy<GameSource> _real = new(() => Load(SourceFolder(), []));

    /// <summary>The game as it stands in this checkout (read once per test run).</summary>
    public static GameSource Real => _real.Value;

    public static string SourceFolder()
    {
        var dir = typeof(GameSource).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "GameSource").Value!;
        dir = Path.GetFullPath(dir);
        if (!File.Exists(Path.Combine(dir, "Tubeshift.Game.csproj")))
            throw new DirectoryNotFoundException($"No game source at {dir}; the folder rule has nothing to read.");
        return dir;
    }

    /// <summary>Reads every .cs file under <paramref name="root"/>, plus extra files given as (path under root, text).</summary>
    public static GameSource Load(string root, IEnumerable<(string Path, string Text)> extra)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview, preprocessorSymbols: ["NET", "NET10_0", "NET10_0_OR_GREATER", "TRACE"]);
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(Path.GetRelativePath(root, p)))
            .Select(p => (Path: p, Text: File.ReadAllText(p)))
            .Concat(extra.Select(e => (Path: Path.Combine(root, e.Path), e.Text)));
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text, parse, f.Path))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, ""))
            .ToList();

        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(GameEngine).Assembly.Location)
            .Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Tubeshift.Game", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));

        // A name the compiler could not resolve would silently drop its edge: the reading must be clean.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("The game's source does not compile as read here:\n" + string.Join("\n", errors));
        return new GameSource(root, compilation);
    }

    private static bool IsBuildOutput(string relative)
    {
        var first = relative.Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    public string FolderOf(SyntaxTree tree)
    {
        var dir = Path.GetDirectoryName(Path.GetRelativePath(Root, tree.FilePath)) ?? "";
        return dir.Replace(Path.DirectorySeparatorChar, '/');
    }

    public string RelativePath(SyntaxTree tree) => Path.GetRelativePath(Root, tree.FilePath).Replace(Path.DirectorySeparatorChar, '/');

    private bool IsGameFile(SyntaxTree tree) => tree.FilePath.Length > 0;

    /// <summary>Every type the game declares (nested ones included), with the folders its declarations sit in.</summary>
    public IEnumerable<(INamedTypeSymbol Type, IReadOnlyList<string> Folders)> Types()
    {
        var stack = new Stack<INamespaceOrTypeSymbol>();
        stack.Push(Compilation.Assembly.GlobalNamespace);
        while (stack.Count > 0)
        {
            foreach (var member in stack.Pop().GetMembers())
            {
                if (member is INamespaceSymbol ns) { stack.Push(ns); continue; }
                if (member is not INamedTypeSymbol type) continue;
                var folders = type.DeclaringSyntaxReferences.Select(r => r.SyntaxTree).Where(IsGameFile)
                    .Select(FolderOf).Distinct().ToList();
                if (folders.Count > 0) yield return (type, folders);
                stack.Push(type);
            }
        }
    }

    /// <summary>Every place where a file names a game type declared in another folder (a member's use names its type).</summary>
    public List<FolderEdge> Edges()
    {
        var edges = new List<FolderEdge>();
        foreach (var tree in Compilation.SyntaxTrees.Where(IsGameFile))
        {
            var model = Compilation.GetSemanticModel(tree);
            var from = FolderOf(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not SimpleNameSyntax name || InUsingOrNamespaceLine(name)) continue;
                var named = Target(model, name);
                if (named == null) continue;
                var to = named.DeclaringSyntaxReferences.Select(r => r.SyntaxTree).Where(IsGameFile).Select(FolderOf).FirstOrDefault();
                if (to == null || to == from) continue;
                var fromType = node.Ancestors().OfType<BaseTypeDeclarationSyntax>().FirstOrDefault() is { } decl
                    ? model.GetDeclaredSymbol(decl)?.ToDisplayString() ?? decl.Identifier.Text
                    : node.Ancestors().OfType<DelegateDeclarationSyntax>().FirstOrDefault()?.Identifier.Text ?? "(file)";
                edges.Add(new FolderEdge(from, to, RelativePath(tree), name.GetLocation().GetLineSpan().StartLinePosition.Line + 1,
                    fromType, named.ToDisplayString()));
            }
        }
        return edges;
    }

    // A using-line or a namespace line names namespaces; an alias is counted where it is used.
    private static bool InUsingOrNamespaceLine(SyntaxNode name) => name.Ancestors().Any(a =>
        a is UsingDirectiveSyntax || a is BaseNamespaceDeclarationSyntax ns && ns.Name.Span.Contains(name.Span));

    /// <summary>The game type a name stands for: the type itself, or the type whose member it is.</summary>
    private static INamedTypeSymbol? Target(SemanticModel model, SimpleNameSyntax name)
    {
        var info = model.GetSymbolInfo(name);
        var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
        var type = symbol switch
        {
            INamedTypeSymbol t => t,
            IMethodSymbol { MethodKind: MethodKind.Constructor } c => c.ContainingType,
            IFieldSymbol or IPropertySymbol or IMethodSymbol or IEventSymbol => symbol.ContainingType,
            _ => null,
        };
        if (type == null) return null;
        type = type.OriginalDefinition;
        return type.Locations.Any(l => l.IsInSource) ? type : null;
    }
}

namespace Tubeshift.Authoring;

/// <summary>Entry point of the authoring tool: picks the command and reports usage errors.</summary>
internal static class Program
{
    private const string Usage =
        "usage (the command word may be left out for generate, as ./run.sh generate does):\n" +
        "  generate --mode Easy|Normal|Hard --from LEVELS.json --to OUT.json [--blocks FILE] [--seed N] [--budget N] [--one-stream]\n" +
        "  daily --date YYYY-MM-DD [--days N] [--to OUT.json]\n" +
        "  endless --mode Easy|Normal|Hard --from N [--count K] [--to OUT.json]\n" +
        "  verify LEVELS.json... [--budget N]\n" +
        "  solve LEVELS.json --level N [--budget N]";

    private static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.Error.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        // ./run.sh generate passes only what follows its own command word.
        bool named = !args[0].StartsWith("--", StringComparison.Ordinal);
        var command = named ? args[0] : "generate";
        int start = named ? 1 : 0;
        // "generate daily" and "generate endless" name the same commands as "daily" and "endless".
        if (command == "generate" && args.Length > 1 && args[1] is "daily" or "endless")
        {
            command = args[1];
            start = 2;
        }
        try
        {
            var options = CommandLine.Parse(args, start);
            return command switch
            {
                "generate" => GenerateCommand.Run(options),
                "verify" => VerifyCommand.Run(options),
                "daily" => PuzzlesCommand.RunDaily(options, Console.Out, Console.Error),
                "endless" => PuzzlesCommand.RunEndless(options, Console.Out, Console.Error),
                "icons" => IconsCommand.Run(options),
                "solve" => SolveCommand.Run(options, Console.Out, Console.Error),
                _ => throw new UsageException("unknown command '" + command + "' (generate, daily, endless, verify or solve)"),
            };
        }
        // Scripts read these answers: one line each, exit code 2 for the command line, 1 for a file.
        catch (UsageException e)
        {
            return Fail(e.Message, 2);
        }
        catch (BadFileException e)
        {
            return Fail(e.Message, 1);
        }
        catch (Exception e)
        {
            return Fail($"{e.GetType().Name}: {e.Message}", 1);
        }
    }

    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine("error: " + OneLine(message) + (code == 2 ? " (run without arguments for usage)" : ""));
        return code;
    }

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}

/// <summary>A file named on the command line that cannot be used: missing, unreadable or not what it should be.</summary>
internal sealed class BadFileException(string message) : Exception(message);

/// <summary>A command line that cannot be carried out as written.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>Named options (--name value), bare flags (--name) and positional arguments.</summary>
internal sealed class CommandLine
{
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "bench", "one-stream" };
    private readonly Dictionary<string, string> _named = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = new();

    public static CommandLine Parse(string[] args, int start)
    {
        var c = new CommandLine();
        for (int i = start; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                c.Positional.Add(a);
                continue;
            }
            var name = a.Substring(2);
            if (Flags.Contains(name))
            {
                c._named[name] = "";
                continue;
            }
            if (i + 1 >= args.Length) throw new UsageException("--" + name + " needs a value");
            c._named[name] = args[++i];
        }
        return c;
    }

    public bool Has(string name) => _named.ContainsKey(name);

    public string Required(string name) =>
        _named.TryGetValue(name, out var v) ? v : throw new UsageException("--" + name + " is required");

    public string? Optional(string name) => _named.TryGetValue(name, out var v) ? v : null;

    public int? Int(string name)
    {
        var v = Optional(name);
        if (v == null) return null;
        return int.TryParse(v, out int n) ? n : throw new UsageException("--" + name + " takes a whole number, not '" + v + "'");
    }

    /// <summary>The solver's state budget: --budget when given (at least 1), the solver's own otherwise.</summary>
    public int Budget(int fallback)
    {
        int budget = Int("budget") ?? fallback;
        return budget >= 1 ? budget : throw new UsageException("--budget must be a positive whole number, not " + budget);
    }
}

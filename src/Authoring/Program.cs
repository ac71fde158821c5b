namespace Tubeshift.Authoring;

/// <summary>Entry point of the authoring tool: picks the command and reports usage errors.</summary>
internal static class Program
{
    private const string Usage =
        "usage (the command word may be left out for generate, as ./run.sh generate does):\n" +
        "  generate --mode Easy|Normal|Hard --from LEVELS.json --to OUT.json [--blocks FILE] [--seed N] [--budget N] [--one-stream]\n" +
        "  verify LEVELS.json... [--budget N]\n" +
        "  solve LEVELS.json --level N [--budget N]";

    private static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // ./run.sh generate passes only what follows its own command word.
        bool named = !args[0].StartsWith("--", StringComparison.Ordinal);
        var command = named ? args[0] : "generate";
        try
        {
            var options = CommandLine.Parse(args, named ? 1 : 0);
            return command switch
            {
                "generate" => GenerateCommand.Run(options),
                "verify" => VerifyCommand.Run(options),
                "icons" => IconsCommand.Run(options),
                "solve" => SolveCommand.Run(options, Console.Out, Console.Error),
                _ => Fail("unknown command '" + command + "'"),
            };
        }
        catch (UsageException e) when (command == "solve")
        {
            // Scripts read the solve command's output; its errors stay one line.
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (UsageException e)
        {
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("error: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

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
}

/*
 * Splits the command line in two: the measurement switches fill a BenchOptions, and everything
 * else is passed on in its original order. The desktop host then runs with those arguments and a
 * BenchMode built from the options, and its result becomes the exit code. A wrong or missing
 * measurement switch ends the program with code 2 before the host starts.
 */
using System.Globalization;

namespace Tubeshift.Bench;

/// <summary>
/// The game's measurement mode: the desktop host run with <see cref="BenchMode"/> looking on.
///   Tubeshift.Bench --bench SCENARIO [--bench-frames N] [--bench-warmup N] [--bench-report FILE.json] [host options]
/// Every other argument goes to the host as it would to the game.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var host = new List<string>(args.Length);
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so a value is consumed here and not read again as an
            // option. The exception is caught below and printed as a usage error.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value.");
            try
            {
                switch (a)
                {
                    case "--bench":
                        o.Scenario = Next();
                        if (Array.IndexOf(BenchMode.Scenarios, o.Scenario) < 0)
                            throw new ArgumentException($"--bench expects one of {string.Join(", ", BenchMode.Scenarios)}, not '{o.Scenario}'.");
                        break;
                    case "--bench-frames":
                        o.Frames = Count(a, Next());
                        break;
                    case "--bench-warmup":
                        o.Warmup = Count(a, Next());
                        break;
                    case "--bench-report":
                        // Made absolute at once, so a later change of the working directory cannot
                        // move the report.
                        o.Report = Path.GetFullPath(Next());
                        break;
                    default:
                        host.Add(a);
                        break;
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        // A scenario is required; the other switches have defaults or may be left out.
        if (o.Scenario == null)
        {
            Console.Error.WriteLine("usage: Tubeshift.Bench --bench SCENARIO [--bench-frames N] [--bench-warmup N] [--bench-report FILE.json] [host options]");
            return 2;
        }
        return Tubeshift.Desktop.Program.Run(host.ToArray(), new BenchMode(o));
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-5", "+5" and " 5" are refused, as are 0 and
    /// numbers too large for an int. Larger counts are capped: 2000000 becomes 1000000.
    /// </summary>
    private static int Count(string option, string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? Math.Min(n, 1_000_000)
            : throw new ArgumentException($"{option} expects a positive frame count, not '{s}'.");
}

/// <summary>The measurement mode's own switches.</summary>
public sealed class BenchOptions
{
    public string? Scenario;
    public int Frames = 600;
    public int Warmup = 120;
    public string? Report;
}

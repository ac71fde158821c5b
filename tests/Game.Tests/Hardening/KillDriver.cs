using System.Text;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Persistence;

namespace Tubeshift.Game.Tests.Hardening;

/// <summary>
/// The test assembly's entry point, used only by the kill test: with "--kill-driver PREFS" it plays level after
/// level headless, as fast as it can, with its preferences in PREFS, until it is killed. Each "done N" line is
/// printed after the frame that wrote level N's progress to the file.
/// </summary>
public static class KillDriver
{
    public const string Switch = "--kill-driver";

    /// <summary>Levels in the driver's Easy file: one move each, so most of the time goes to saving.</summary>
    public const int LevelCount = 5000;

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Switch) return 2;
        return Run(args[1]);
    }

    private static int Run(string prefsPath)
    {
        // A short pause between writing the new file and putting it in place widens the window a kill must hit.
        var storage = new FilePreferenceStorage(prefsPath) { BeforeRename = _ => Thread.Sleep(2) };
        var h = new Harness(new EngineOptions { PreferenceStorage = storage, Seed = Environment.ProcessId })
        {
            FrameTime = 1f / 30f,
        };
        GameSetup.Install(h.Engine);
        var name = ResourceManager.LevelFileName(GameMode.Easy);
        var levels = OneMoveLevels(LevelCount);
        h.Engine.Resources.Register(name, new TextAsset(name, levels));
        int done = h.Engine.Preferences.GetInt(PrefKeys.LevelComplete(GameMode.Easy));
        h.Play(GameMode.Easy, LevelJson.Parse(levels).levels![done]);
        Console.WriteLine("start " + done);
        var random = new Random(Environment.ProcessId);
        while (true)
        {
            h.Engine.MakeCurrent();
            var board = LevelManager.Instance!;
            // Now and then a change that is not progress, so saves differ in more than one number.
            if (random.Next(4) == 0) h.Engine.Preferences.SetInt(PrefKeys.IsSoundEnable, random.Next(2));
            h.TapTube(2);
            h.TapTube(1);
            if (board.CurrentState != LevelManager.State.Over) throw new InvalidOperationException($"Level {board.level} was not solved.");
            Console.WriteLine("done " + board.level);
            h.ContinueToNextLevel();
            h.DismissRatingWindow();
        }
    }

    /// <summary>Levels "0000,111,1" in varying colours: moving the single ball onto its three fellows solves each.</summary>
    public static string OneMoveLevels(int count)
    {
        var sb = new StringBuilder("{\"levels\":[");
        for (int i = 1; i <= count; i++)
        {
            int a = i % 5, b = (i + 1 + i % 3) % 5;
            if (b == a) b = (a + 1) % 5;
            if (i > 1) sb.Append(',');
            sb.Append("{\"no\":").Append(i).Append(",\"map\":[{\"values\":[")
                .Append(a).Append(',').Append(a).Append(',').Append(a).Append(',').Append(a)
                .Append("]},{\"values\":[").Append(b).Append(',').Append(b).Append(',').Append(b)
                .Append("]},{\"values\":[").Append(b).Append("]}]}");
        }
        return sb.Append("]}").ToString();
    }
}

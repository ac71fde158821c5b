namespace Tubeshift.DemoHost;

/// <summary>The desktop host with one scene more, "Demo", for window tests of drawing, text, taps, keys and sound.</summary>
public static class Program
{
    /// <summary>Set, the demo's scenes fail to register, for tests of a start that breaks while the window opens.</summary>
    public const string BrokenInstallVariable = "TUBESHIFT_DEMO_BROKEN_INSTALL";

    public static int Main(string[] args) => Tubeshift.Desktop.Program.Run(args, hooks: null, addScenes: Register);

    private static void Register(Tubeshift.Engine.GameEngine engine)
    {
        if (Environment.GetEnvironmentVariable(BrokenInstallVariable) == "1")
            throw new InvalidOperationException("the demo scenes are broken on purpose");
        DemoScene.Register(engine);
    }
}

namespace Tubeshift.DemoHost;

/// <summary>The desktop host with one scene more, "Demo", for window tests of drawing, text, taps, keys and sound.</summary>
public static class Program
{
    public static int Main(string[] args) => Tubeshift.Desktop.Program.Run(args, hooks: null, addScenes: DemoScene.Register);
}

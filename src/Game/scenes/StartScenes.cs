/*
 * Registers two scene builders with the engine under fixed names; each runs when the engine builds
 * that scene. Both lay down the camera, managers and shared UI first, then a canvas with the same
 * logo and title. They differ in what drives them: the launch scene puts AnimationSplashScreen on
 * the logo itself, while the other adds a separate object carrying the Splash component.
 */
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.UI;

namespace Tubeshift.Scenes;

/// <summary>The launch scene (the splash picture for two seconds) and the consent gate scene "Splash".</summary>
public static class StartScenes
{
    public const string LaunchName = "Launch";
    public const string SplashName = "Splash";

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(LaunchName, BuildLaunch);
        engine.Scenes.Register(SplashName, BuildSplash);
    }

    private static void BuildLaunch(GameEngine engine)
    {
        Shared.BuildCamera(engine);
        Shared.BuildManagers(engine);
        Shared.BuildSharedUi(engine);
        var canvas = Ui.Canvas(engine, "LaunchCanvas");
        var logo = canvas.Child("Logo").Centered(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(620, 620)).Image(GameArt.Logo, Color.White, ImageKind.Preserve);
        logo.With<AnimationSplashScreen>();
        Title(canvas, 0.64f);
    }

    private static void BuildSplash(GameEngine engine)
    {
        Shared.BuildCamera(engine);
        Shared.BuildManagers(engine);
        Shared.BuildSharedUi(engine);
        var canvas = Ui.Canvas(engine, "SplashCanvas");
        canvas.Child("Logo").Centered(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(620, 620)).Image(GameArt.Logo, Color.White, ImageKind.Preserve);
        Title(canvas, 0.64f);
        engine.CreateObject("Splash").AddComponent<Splash>();
    }

    /// <summary>
    /// Shared by both builders so the wording and layout match. The y is a fraction of the canvas
    /// height, growing downwards, and the subtitle hangs 0.075 below it: 0.64 puts the subtitle at
    /// 0.715.
    /// </summary>
    internal static void Title(UiNode canvas, float y)
    {
        var title = canvas.Child("Title").Centered(new Vector2(0.5f, y), Vector2.Zero, new Vector2(1000, 190)).Text("Tubeshift", 150, Palette.Text);
        title.Get<UiText>().Bold = true;
        canvas.Child("Subtitle").Centered(new Vector2(0.5f, y + 0.075f), Vector2.Zero, new Vector2(1000, 90)).Text("sort the colours", 54, Palette.TextSoft);
    }
}

using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;

namespace Tubeshift.Desktop.Tests.Support;

/// <summary>
/// A headless copy of the game at the window's size, stepped to the same screens as the real window, that says
/// where a widget or a tube sits on screen so the window can be clicked there.
/// </summary>
internal abstract class HeadlessCopy
{
    protected HeadlessCopy(int width, int height) =>
        H = new Harness(new EngineOptions { ScreenWidth = width, ScreenHeight = height });

    public Harness H { get; }

    /// <summary>The screen pixel at the centre of the object's rectangle.</summary>
    public (int X, int Y) Centre(SceneObject o) => Pixel(H.WidgetCentre(o));

    public LevelManager Board
    {
        get
        {
            H.Engine.MakeCurrent();
            return LevelManager.Instance ?? throw new InvalidOperationException("The headless copy shows no board.");
        }
    }

    /// <summary>Where a tap on tube <paramref name="i"/> lands: the middle of its glass.</summary>
    public (int X, int Y) Tube(int i) => Pixel(H.ColliderCentre(Board.Holders[i]));

    private static (int X, int Y) Pixel(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    public T Find<T>() where T : class => H.Find<T>();

    /// <summary>Taps here too at <paramref name="p"/>, then runs the frames the real window needs to settle.</summary>
    protected (int X, int Y) TapAt((int X, int Y) p, int settleFrames)
    {
        H.TapScreen(new Vector2(p.X, p.Y));
        H.Step(settleFrames);
        return p;
    }
}

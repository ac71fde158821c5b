using System.Numerics;

namespace Tubeshift.Engine;

/// <summary>An orthographic camera looking down the z axis at its object's position.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = Color.Black;

    public bool IsMain { get; set; } = true;

    public static Camera? Main => GameEngine.Current.MainCamera;

    private float PixelsPerUnit => Engine.Screen.Height / (2f * OrthographicSize);

    /// <summary>Screen pixels (origin top-left, y down) to a world point with z 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = Position;
        float ppu = PixelsPerUnit;
        float x = c.X + (screen.X - Engine.Screen.Width * 0.5f) / ppu;
        float y = c.Y - (screen.Y - Engine.Screen.Height * 0.5f) / ppu;
        return new Vector3(x, y, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = Position;
        float ppu = PixelsPerUnit;
        return new Vector2(Engine.Screen.Width * 0.5f + (world.X - c.X) * ppu, Engine.Screen.Height * 0.5f - (world.Y - c.Y) * ppu);
    }

    /// <summary>Visible world width at the current screen shape.</summary>
    public float ViewWidth => 2f * OrthographicSize * Engine.Screen.Width / Engine.Screen.Height;
}

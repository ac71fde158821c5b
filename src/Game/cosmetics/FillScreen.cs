using System.Numerics;
using Tubeshift.Engine;

namespace Tubeshift.Cosmetics;

/// <summary>Scales a background sprite, keeping its proportions, so that it covers the whole camera view.</summary>
public class FillScreen : Component
{
    private SpriteRenderer? _renderer;
    private Camera? _camera;

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _camera = Engine.MainCamera;
    }

    protected override void LateUpdate()
    {
        // A camera made after this object is picked up once it exists.
        if (!_camera.Alive()) _camera = Engine.MainCamera;
        if (!_camera.Alive() || _renderer == null || _renderer.Sprite == null) return;
        float scale = CoverScale(_camera.OrthographicSize, Engine.Screen.Width, Engine.Screen.Height, _renderer.Sprite.Extents);
        if (scale > 0f) SceneObject.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// The uniform scale at which a sprite of half-size <paramref name="extents"/> covers a view of the given
    /// orthographic size on a screen of the given pixels; 0 when there is nothing to cover or nothing to scale.
    /// </summary>
    public static float CoverScale(float orthographicSize, float width, float height, Vector2 extents)
    {
        if (width <= 0 || height <= 0 || extents.X <= 0 || extents.Y <= 0) return 0f;
        float h = 2f * orthographicSize;
        float a = width / height;
        float s = extents.X / extents.Y;
        // A screen narrower than the sprite fills its height and lets the sides overflow, a wider one its width.
        return a < s ? h / (2f * extents.Y) : h * width / height / (2f * extents.X);
    }
}

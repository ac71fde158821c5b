using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Color = Microsoft.Xna.Framework.Color;

namespace Tubeshift.Desktop;

/// <summary>
/// <c>--redraw-check</c>: every frame painted only where it changed is painted whole over again, and the two
/// pictures must agree pixel for pixel. The whole one goes on screen, so each partial frame is checked against
/// a right starting point. Slow; for tests and for a driver that is suspected of losing the back buffer.
/// </summary>
internal sealed class RedrawCheck(GraphicsDevice device, EngineLog log)
{
    private Color[] _partial = [];
    private Color[] _whole = [];
    private long _matched;

    public void Render(DrawListRenderer renderer, DrawList list, FrameDamage damage)
    {
        int places = damage.Count;
        if (!renderer.Render(list, damage)) return;
        var pp = device.PresentationParameters;
        int n = pp.BackBufferWidth * pp.BackBufferHeight;
        if (_partial.Length != n) (_partial, _whole) = (new Color[n], new Color[n]);
        device.GetBackBufferData(_partial);
        damage.SetWhole();
        renderer.Render(list, damage);
        device.GetBackBufferData(_whole);
        for (int i = 0; i < n; i++)
        {
            // Alpha is not shown; the blend leaves different leftovers there.
            if (_partial[i].R == _whole[i].R && _partial[i].G == _whole[i].G && _partial[i].B == _whole[i].B) continue;
            int x = i % pp.BackBufferWidth, y = i / pp.BackBufferWidth;
            log.Error($"Redraw check: a frame painted in {places} places differs from the whole frame at ({x}, {y}): {_partial[i]} against {_whole[i]}.");
            return;
        }
        if (++_matched % 50 == 1) log.Info($"Redraw check: {_matched} frames painted in places matched the whole frame.");
    }
}

using Tubeshift.Engine;
using Tubeshift.Engine.UI;

namespace Tubeshift.Cosmetics;

/// <summary>Fades a label together with the image it sits on, for overlays whose fade drives only the image.</summary>
public class FollowAlpha : Component
{
    internal UiImage? source;
    internal UiText? target;
    internal float opacity = 1f;

    protected override void LateUpdate()
    {
        if (source == null || target == null) return;
        target.Color = target.Color.WithAlpha(opacity * source.Color.a);
    }
}

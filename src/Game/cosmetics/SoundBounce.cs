using Tubeshift.Core;
using Tubeshift.Engine;

namespace Tubeshift.Cosmetics;

/// <summary>Lets a ball's picture object ask for the bounce sound of the ball it belongs to.</summary>
public sealed class SoundBounce : Component
{
    public void Sound() => GetComponentInParent<Ball>()?.Sound();
}

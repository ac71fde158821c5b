using Tubeshift.UI;

namespace Tubeshift.Services;

/// <summary>The animated panel that holds the more-games list.</summary>
public class MoreGameWindow : ShowHidable
{
}

using Tubeshift.Engine;

namespace Tubeshift.Services;

/// <summary>The update prompt's one action: this game's page in the store.</summary>
public class UpdateWindow : Component
{
    public void OnClick() => StoreLinks.Open(StoreLinks.ThisApp);
}

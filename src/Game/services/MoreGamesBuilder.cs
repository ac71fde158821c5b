using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Engine.UI;

namespace Tubeshift.Services;

/// <summary>Builds the more-games list once, from the cross-promotion controller's parsed list, on the list's content object.</summary>
public class MoreGamesBuilder : Component
{
    /// <summary>The list's width in canvas units.</summary>
    public const float ListWidth = 601.6f;

    /// <summary>A game shown when there is no network: a name, a link and a picture.</summary>
    [Serializable]
    public sealed class notInternetCase
    {
        public string name = "";
        public string url = "";
        public Sprite? image;
    }

    public static MoreGamesBuilder? instance
    {
        get => Managers.Get<MoreGamesBuilder>();
        private set => Managers.Take(value);
    }

    public Template<MoreGames>? buttonTemplate;
    public float c;
    public float height;
    public UiScrollbar? bar;
    public List<notInternetCase> notInternet = new();
    public bool start = true;

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        if (!start) return;
        var promo = Managers.Get<CrossPromoMAnager>();
        if (promo == null || promo.item.crossItems.Count == 0 || !Engine.Platform.IsOnline) return;
        Build(promo.item.crossItems);
    }

    private void Build(List<CrossPromoItem.Item> games)
    {
        var grid = GetComponent<UiGridLayout>();
        var rect = GetComponent<UiRect>();
        if (grid != null)
        {
            c = grid.Spacing.Y + grid.CellSize.Y + grid.Padding.Top + 5;
            // The list's height is set here, from the row height; the grid only places the rows.
            grid.FitHeight = false;
        }
        if (buttonTemplate != null)
            for (int i = 0; i < games.Count; i++)
                Engine.Instantiate(buttonTemplate, Position, Quaternion.Identity, SceneObject).Init(games[i]);
        height = c * games.Count;
        if (rect != null)
        {
            // Hung from the viewport's top at the list's width: the content's top edge is the viewport's top.
            rect.AnchorMin = new Vector2(0.5f, 0);
            rect.AnchorMax = new Vector2(0.5f, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.OffsetMin = new Vector2(-ListWidth / 2, 0);
            rect.OffsetMax = new Vector2(ListWidth / 2, height);
        }
        scrollvalue();
        start = false;
    }

    private void scrollvalue()
    {
        if (bar != null) bar.Value = 1f;
        // The view follows the bar only when the value changes; a fresh list must start at the top either way.
        var view = SceneObject.Parent?.GetComponent<UiScrollView>();
        if (view != null) view.Value = 1f;
    }
}

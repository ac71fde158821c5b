using System.Text.Json;
using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Persistence;

namespace Tubeshift.Services;

/// <summary>The cross-promotion list, and the persistent holder of the rating trigger and the return-to-levels flag.</summary>
public partial class CrossPromoMAnager : Component
{
    /// <summary>Continues after which the rating window opens (it opens once the count passes this).</summary>
    public const int ContinuesBeforeRating = 9;

    /// <summary>The most games the list shows; a longer remote list is cut, so one bad value cannot start thousands of downloads.</summary>
    public const int MaxGames = 50;

    /// <summary>The cross-promotion JSON: the games to show, in display order.</summary>
    [Serializable]
    public sealed class Item
    {
        public List<CrossPromoItem.Item> crossItems = new();
    }

    public static CrossPromoMAnager? instance => Managers.Get<CrossPromoMAnager>();

    public SceneObject? rateWindow;
    public bool isBacking;
    public Item item = new();
    public bool yaValorado = true;
    public int valorarIndex;
    private bool configureOnce = true;

    // The last text that did not parse: it is not parsed (or logged) again until the remote value changes.
    private string? _unparsedText;

    /// <summary>Whether the remote list arrived but could not be read.</summary>
    public bool ListUnreadable => _unparsedText != null;

    /// <summary>Whether the remote list has been parsed in this run.</summary>
    public bool Configured => !configureOnce;

    protected override void Awake() => Managers.Claim(this, Duplicate.RemoveComponent);

    protected override void Start() => yaValorado = PrefManager.GetInt(PrefKeys.YaValorado, 0) != 0;

    protected override void Update()
    {
        var remote = Managers.Get<RemoteConfigMain>();
        if (item.crossItems.Count == 0 && remote != null && !string.IsNullOrEmpty(remote.moreGames) && configureOnce
            && !string.Equals(remote.moreGames, _unparsedText, StringComparison.Ordinal))
            SetUpMoreGames();
        if (valorarIndex > ContinuesBeforeRating && rateWindow.Alive() && !rateWindow.ActiveSelf) rateWindow.SetActive(true);
    }

    private void SetUpMoreGames()
    {
        var remote = Managers.Get<RemoteConfigMain>();
        if (!configureOnce || remote == null || !Engine.Platform.IsOnline) return;
        var text = remote.moreGames;
        Item parsed;
        try { parsed = JsonUtil.FromJson<Item>(text); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            _unparsedText = text;
            Log.Error("Cross-promotion list not read: " + e.Message);
            return;
        }
        item = Clean(parsed);
        configureOnce = false;
    }

    /// <summary>Drops missing entries, turns missing texts into empty ones and keeps at most <see cref="MaxGames"/>.</summary>
    private static Item Clean(Item parsed)
    {
        var clean = new Item();
        var list = parsed.crossItems;
        if (list == null) return clean;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null) continue;
            if (clean.crossItems.Count == MaxGames)
            {
                Log.Warning($"Cross-promotion list: only the first {MaxGames} games are shown.");
                break;
            }
            e.game ??= "";
            e.urlIcon ??= "";
            e.urlPlayStore ??= "";
            clean.crossItems.Add(e);
        }
        return clean;
    }
}

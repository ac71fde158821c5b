namespace Tubeshift.Services;

/// <summary>Holder of the cross-promotion entry type, named as the JSON reader knows it.</summary>
public static class CrossPromoItem
{
    /// <summary>One promoted game: its name, the address of its icon and the link to its store page.</summary>
    [Serializable]
    public sealed class Item
    {
        public string game = "";
        public string urlIcon = "";
        public string urlPlayStore = "";
    }
}

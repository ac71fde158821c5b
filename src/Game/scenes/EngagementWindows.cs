using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.UI;
using Tubeshift.Services;
using Tubeshift.Runtime;

namespace Tubeshift.Scenes;

/// <summary>Builds the rating window, the more-games window with its list entries, and the menu's more-games and share buttons.</summary>
public static class EngagementWindows
{
    public const string RatingRootName = "Valoracion";
    public const string RatingWindowName = "RateWindow";
    public const string MoreGamesWindowName = "MoreGamesWindow";
    public const string MoreGamesButtonName = "MoreGamesButton";
    public const string ShareButtonName = "ShareButton";

    /// <summary>Height of one list entry in canvas units.</summary>
    public const float EntryHeight = 170;

    /// <summary>
    /// The five-star window, closed, over everything else on <paramref name="canvas"/>. The window belongs to the
    /// play scene, so every level starts with a fresh one; the component that hands it to the controller stays
    /// active beside it.
    /// </summary>
    public static Valoracion BuildRatingWindow(UiNode canvas)
    {
        var root = canvas.Child(RatingRootName);
        var rating = root.Object.AddComponent<Valoracion>();
        rating.url = canvas.Object.Engine.Platform.AppIdentifier;

        var window = root.Child(RatingWindowName).Image(null, Palette.Dim);
        var card = window.Child("Card").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 860))
            .Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced).With<PopIn>(p => p.duration = 0.35f);
        card.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(50, 80), new Vector2(-50, 210))
            .Text("Enjoying Tubeshift?", 70, Palette.Text).Get<UiText>().Bold = true;
        var question = card.Child("Question").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, 220), new Vector2(-60, 310))
            .Text("Click a star to rate the game", 50, Palette.TextSoft);
        var thanks = card.Child("Thanks").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, 300), new Vector2(-60, 620))
            .Text("Thank you for rating!", 70, Palette.Amber);
        thanks.Get<UiText>().Bold = true;
        thanks.Active(false);

        var holder = card.Child("Stars").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 350), new Vector2(-40, 530));
        for (int i = 0; i < 5; i++)
        {
            var star = holder.Child((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Centered(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 150, 0), new Vector2(126, 126));
            var starObject = star.Object;
            star.Button(() => rating.Valorar(starObject));
            // A light outline round every star, so the unlit ones read as stars on the dark card.
            star.Child("Outline").Stretch(-8, -8, -8, -8).Image(GameArt.IconSprite(Icon.Star), Palette.TextSoft.WithAlpha(0.9f), ImageKind.Preserve)
                .Get<UiImage>().RaycastTarget = false;
            // The lit star lies under its dim cover; a rating takes the covers off the stars up to the one clicked.
            star.Child("Lit").Image(GameArt.IconSprite(Icon.Star), Palette.Amber, ImageKind.Preserve).Get<UiImage>().RaycastTarget = false;
            var cover = star.Child("Dim").Image(GameArt.IconSprite(Icon.Star), Palette.CardLight, ImageKind.Preserve);
            cover.Get<UiImage>().RaycastTarget = false;
            rating.stars.Add(cover.Object);
        }
        holder.With<StarPreview>(p => p.rating = rating);
        var later = Shared.WideButton(card, "LaterButton", "Later", Palette.CardLight, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(480, 150), rating.Later);
        later.With<UiBackTarget>();

        rating.rateWindows = window.Object;
        rating.texto = question.Object;
        rating.textoDos = thanks.Object;
        rating.later = later.Object;
        rating.startsHolder = holder.Object;
        window.Active(false);
        return rating;
    }

    /// <summary>The more-games window, closed: a card with a scrolling list that fills itself from the remote list.</summary>
    public static MoreGameWindow BuildMoreGamesWindow(UiNode canvas)
    {
        var node = canvas.Child(MoreGamesWindowName).Image(null, Palette.Dim);
        var window = node.Object.AddComponent<MoreGameWindow>();
        var card = node.Child("Card").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 1360))
            .Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced);
        card.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(150, 70), new Vector2(-170, 200))
            .Text("More games", 64, Palette.Text).Get<UiText>().Bold = true;
        Shared.IconButton(card, "CloseButton", Icon.Close, Palette.CardLight, new Vector2(1, 0), new Vector2(-100, 135), 120, window.Exit).With<UiBackTarget>();

        var track = card.Child("Scrollbar").Rect(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-62, 250), new Vector2(-44, -80))
            .Image(GameArt.RoundedButton, Palette.Ink.WithAlpha(0.5f), ImageKind.Sliced)
            .Scrollbar(Palette.TextSoft.WithAlpha(0.8f), GameArt.RoundedButton, ImageKind.Sliced);
        var bar = track.Get<UiScrollbar>();
        card.Child("Viewport").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(60, 250), new Vector2(-84, -80))
            .ScrollView(out var content, bar);
        content.Grid(new Vector2(MoreGamesBuilder.ListWidth, EntryHeight), new Vector2(0, 26), 1, new UiPadding(0, 10, 0, 10), HAlign.Center);
        var builder = content.Object.AddComponent<MoreGamesBuilder>();
        builder.buttonTemplate = EntryTemplate();
        builder.bar = bar;

        var note = card.Child("EmptyNote").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(90, 250), new Vector2(-90, -80))
            .Text(EmptyListNote.Offline, 50, Palette.TextSoft);
        note.Get<UiText>().Wrap = true;
        note.With<EmptyListNote>(n => n.builder = builder);

        window.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return window;
    }

    /// <summary>One list entry: the icon (a placeholder until the game's own arrives), the name, and an arrow to its page.</summary>
    public static Template<MoreGames> EntryTemplate() => new("MoreGamesEntry", root =>
    {
        root.AddComponent<UiRect>();
        var entry = root.AddComponent<MoreGames>();
        var node = Ui.Of(root).Image(GameArt.RoundedButton, Palette.CardLight, ImageKind.Sliced).Button(entry.AbrirUrl);
        var icon = node.Child("Icon").Centered(new Vector2(0, 0.5f), new Vector2(88, -4), new Vector2(128, 128))
            .Image(PlaceholderIcon, Color.White, ImageKind.Preserve);
        icon.Get<UiImage>().RaycastTarget = false;
        var name = node.Child("Name").Rect(new Vector2(0, 0), new Vector2(1, 1), new Vector2(176, 10), new Vector2(-104, -18)).Text("", 46, Palette.Text, HAlign.Left);
        name.Get<UiText>().Bold = true;
        name.Get<UiText>().Wrap = true;
        var go = node.Child("Go").Centered(new Vector2(1, 0.5f), new Vector2(-56, -4), new Vector2(72, 72)).Image(GameArt.Circle, Palette.Green);
        go.Get<UiImage>().RaycastTarget = false;
        go.Child("Icon").Stretch(22, 18, 14, 18).Image(GameArt.IconSprite(Icon.Play), Color.White, ImageKind.Preserve).Get<UiImage>().RaycastTarget = false;
        entry.IconImage = icon.Get<UiImage>();
        entry.nameText = name.Get<UiText>();
        return entry;
    });

    /// <summary>The picture an entry shows until its game's icon has arrived: the more-games glyph on a violet disc.</summary>
    public static Sprite PlaceholderIcon => Placeholder.Value;

    private static readonly Lazy<Sprite> Placeholder = new(() => PromoArt.EntryPlaceholder(Palette.Violet));

    /// <summary>
    /// The menu's round more-games and share buttons, one on each side under the corner buttons: the foot of
    /// the menu belongs to the banner.
    /// </summary>
    public static ShareScript BuildMenuButtons(UiNode menuPanel, MoreGameWindow window)
    {
        var more = Shared.IconButton(menuPanel, MoreGamesButtonName, Icon.MoreGames, Palette.Violet, new Vector2(0, 0), new Vector2(140, 330), 150,
            () => { if (!window.Showing) window.Show(true, null); });
        Caption(more, "More games");
        var share = Shared.IconButton(menuPanel, ShareButtonName, Icon.Share, Palette.Sky, new Vector2(1, 0), new Vector2(-140, 330), 150, null);
        Caption(share, "Share");
        var script = share.Object.AddComponent<ShareScript>();
        script.imageSource = static () => PromoPicture;
        share.Get<UiButton>().AddListener(script.ShareNormal);
        return script;
    }

    private static void Caption(UiNode button, string text) =>
        button.Child("Caption").Rect(new Vector2(-0.45f, 1), new Vector2(1.45f, 1), new Vector2(0, 6), new Vector2(0, 62)).Text(text, 40, Palette.TextSoft)
            .Get<UiText>().RaycastTarget = false;

    /// <summary>The picture the share sheet sends.</summary>
    public static Texture PromoPicture => PromoArt.SharePicture;
}

/// <summary>While the more-games list has not been built, says why: what is really the matter, not a guess.</summary>
public sealed class EmptyListNote : Component
{
    public const string Offline = "No games to show yet.\nCheck your internet connection!";
    public const string Looking = "Looking for more games…";
    public const string NoneToShow = "No other games to show.";
    public const string NotLoaded = "The list of games could not be loaded.";
    public const string NotRead = "The list of games could not be read.";

    internal MoreGamesBuilder? builder;

    protected override void LateUpdate()
    {
        var text = GetComponent<UiText>();
        if (text == null) return;
        bool empty = builder == null || builder.start;
        if (text.Enabled != empty) text.Enabled = empty;
        if (!empty) return;
        var why = Reason(Managers.Get<RemoteConfigMain>()?.State ?? RemoteValues.NotSetUp, Engine.Platform.IsOnline, Managers.Get<CrossPromoMAnager>()?.ListUnreadable ?? false);
        if (!ReferenceEquals(text.Text, why)) text.Text = why;
    }

    public static string Reason(RemoteValues values, bool online, bool unreadable) =>
        unreadable ? NotRead
        : values == RemoteValues.NotSetUp ? NoneToShow
        : !online ? Offline
        : values == RemoteValues.Waiting ? Looking
        : values == RemoteValues.Failed ? NotLoaded
        : NoneToShow;
}

/// <summary>
/// Lights the rating window's stars up to the one under the pointer (or holding the keyboard's focus), so the
/// player sees the rating before giving it; a given rating takes the covers off for good.
/// </summary>
public sealed class StarPreview : Component
{
    internal Valoracion? rating;

    protected override void LateUpdate()
    {
        if (rating == null) return;
        var focus = Engine.Ui.Focus;
        int upTo = Index(Engine.Ui.Hovered?.SceneObject) ?? (focus.RingVisible ? Index(focus.Current) : null) ?? 0;
        var covers = rating.stars;
        for (int i = 0; i < covers.Count; i++)
        {
            var image = covers[i]?.GetComponent<UiImage>();
            bool dim = i >= upTo;
            if (image != null && image.Enabled != dim) image.Enabled = dim;
        }
    }

    /// <summary>The 1-based place of <paramref name="o"/> among the stars, if it is one.</summary>
    private int? Index(SceneObject? o)
    {
        if (o == null || !ReferenceEquals(o.Parent, SceneObject)) return null;
        for (int i = 0; i < SceneObject.ChildCount; i++)
            if (ReferenceEquals(SceneObject.GetChild(i), o)) return i + 1;
        return null;
    }
}

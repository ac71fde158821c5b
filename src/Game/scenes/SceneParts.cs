using System.Numerics;
using Tubeshift.Ads;
using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.UI;
using Tubeshift.UI;
using Tubeshift.Services;

namespace Tubeshift.Scenes;

/// <summary>Where the ads, engagement and skins parts add their objects to the shared scene pieces.</summary>
public static class AdScenes
{
    /// <summary>Persistent controllers (ad controller, remote configuration, analytics, ...) on the managers object.</summary>
    public static void AddManagers(ManagerHost managers)
    {
        // Without an ad network there is nothing to show or to ask consent for: the ad parts stay out.
        if (managers.Engine.Services.Has<IAdNetwork>())
        {
            // Interstitials come on every N-th request, N from the remote values, not on every one.
            if (managers.Add<AdScript>() is { } ads) ads.activarContador = true;
            managers.Add<ADManager>();
        }
        managers.Add<RemoteConfigMain>();
        managers.Add<FirebaseEvents>();
        // Our own consent panel asks on the first launch; the network's form is there for a scene control to start.
        if (managers.Add<ConstentFormAnt>() is { } form) form.seCargaAutoEnAwake = false;
    }

    /// <summary>Shared panels (the consent panel) on the shared canvas.</summary>
    public static void AddSharedPanels(UiNode sharedCanvas, SharedUIManager manager) => manager._consentPanel = BuildConsentPanel(sharedCanvas);

    private static ConsentPanel BuildConsentPanel(UiNode canvas)
    {
        var node = canvas.Child("ConsentPanel").Image(null, Palette.Dim);
        var panel = node.Object.AddComponent<ConsentPanel>();
        var card = node.Child("Card").Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 1320)).Image(GameArt.RoundedPanel, Palette.Card, ImageKind.Sliced);
        card.Child("Badge").Centered(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(170, 170)).Image(GameArt.Circle, Palette.Sky)
            .Child("Icon").Stretch(42, 38, 42, 46).Image(GameArt.IconSprite(Icon.Lock), Color.White, ImageKind.Preserve);
        card.Child("Title").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(50, 260), new Vector2(-50, 380)).Text("Before you play", 80, Palette.Text)
            .Get<UiText>().Bold = true;
        var message = card.Child("Message").Rect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(70, 390), new Vector2(-70, 920))
            .Text("Tubeshift is free because it shows ads: a small banner, a short ad now and then, and videos you choose to watch for extra undos, skips and skins.\n\n" +
                  "May we and our ad partners use data from this device to show and measure those ads?", 42, Palette.TextSoft);
        message.Get<UiText>().Wrap = true;
        Shared.WideButton(card, "YesButton", "Yes", Palette.Green, new Vector2(0.5f, 1), new Vector2(-200, -290), new Vector2(360, 150), panel.OnClickYes).Focusable(primary: true);
        Shared.WideButton(card, "NoButton", "No", Palette.CardLight, new Vector2(0.5f, 1), new Vector2(200, -290), new Vector2(360, 150), panel.OnClickNo);
        var privacy = card.Child("PrivacyButton").Centered(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(560, 100)).Button(panel.OnClickPrivacy);
        privacy.Child("Label").Text("Privacy policy", 46, Palette.Sky);
        panel._privatePolicyBtn = privacy.Get<UiButton>();
        panel.anim = PanelAnimations.Attach(node.Object);
        node.Active(false);
        return panel;
    }
}

/// <summary>Where rating, cross-promotion, sharing and screenshots add their objects.</summary>
public static class EngagementScenes
{
    /// <summary>The cross-promotion controller, the in-app review and the screenshot key.</summary>
    public static void AddManagers(ManagerHost managers)
    {
        managers.Add<Services.CrossPromoMAnager>();
        managers.Add<Services.AppReview>();
        managers.Add<Services.ScreenShotManager>();
    }

    /// <summary>The more-games window and the menu panel's more-games and share buttons.</summary>
    public static void AddMenuParts(UiNode menuCanvas, UiNode menuPanel)
    {
        var window = EngagementWindows.BuildMoreGamesWindow(menuCanvas);
        EngagementWindows.BuildMenuButtons(menuPanel, window);
    }

    /// <summary>The five-star rating window, shown after every ten continues.</summary>
    public static void AddPlayParts(UiNode playCanvas) => EngagementWindows.BuildRatingWindow(playCanvas);
}

/// <summary>Where skins and the small scene behaviours add their objects.</summary>
public static class SkinScenes
{
    /// <summary>The skin manager with the catalogue of the game's own ball pictures.</summary>
    public static void AddManagers(ManagerHost managers)
    {
        if (managers.Add<Cosmetics.ManagerSprites>() is { } skins) skins.sprites = Cosmetics.ManagerSprites.BuildCatalogue();
    }

    /// <summary>The skin window and its button on the menu panel, the ad notice, and the menu's reports.</summary>
    public static void AddMenuParts(UiNode menuCanvas, UiNode menuPanel, GameModePanel modes, LevelsPanel levels)
    {
        var window = SkinWindow.Build(menuCanvas, modes);
        SkinWindow.BuildMenuButton(menuPanel, window.SceneObject, modes, levels);
        modes.SceneObject.AddComponent<Cosmetics.WindowOpen>();
        levels.SceneObject.AddComponent<Cosmetics.WindowOpen>();
        menuCanvas.Object.AddComponent<Cosmetics.SceneOpen>().nombreScene = MenuScene.Name;
        menuCanvas.Object.AddComponent<Cosmetics.ViewController>();
        AddAdNotice(menuPanel);
    }

    /// <summary>Confetti in front of everything while the level-complete panel shows, and the play scene's reports.</summary>
    public static void AddPlayParts(UiNode playCanvas, LevelCompletePanel complete, Core.LevelManager board)
    {
        var holder = playCanvas.Child("Explosion");
        var confetti = complete.SceneObject.FindChild("ConfettiInFront");
        if (confetti != null) confetti.SetParent(holder.Object);
        else confetti = holder.Child("ConfettiInFront").With<ConfettiBurst>(c => c.count = 45).Object;
        // Off until the panel shows: a burst fires each time it is switched on.
        confetti.SetActive(false);
        var explosion = holder.Object.AddComponent<Cosmetics.Explosion>();
        explosion.explosion = confetti;
        explosion.finalPAnel = complete.SceneObject;
        complete.SceneObject.AddComponent<Cosmetics.WindowOpen>();
        playCanvas.Object.AddComponent<Cosmetics.SceneOpen>().nombreScene = PlayScene.Name;
        playCanvas.Object.AddComponent<Cosmetics.ViewController>();
        AddLevelRibbon(complete, board);
    }

    /// <summary>
    /// A note along the foot of the menu, where the banner ad goes: gone at once for a player who agreed to
    /// ads (the banner takes its place), otherwise shown a while and faded out.
    /// </summary>
    private static void AddAdNotice(UiNode menuPanel)
    {
        var notice = menuPanel.Child("AdNotice").Centered(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(900, 76))
            .Image(GameArt.RoundedButton, Palette.Card, ImageKind.Sliced);
        notice.Get<UiImage>().RaycastTarget = false;
        var label = notice.Child("Label").Text("Ads keep Tubeshift free. Thanks for playing!", 36, Palette.TextSoft).Get<UiText>();
        var fade = notice.Object.AddComponent<Cosmetics.Desaparece>();
        fade.colorA = Palette.Card.WithAlpha(0.85f);
        fade.colorB = Palette.Card.WithAlpha(0f);
        fade.tiempoDesaparece = 1.5f;
        var follow = notice.Object.AddComponent<Cosmetics.FollowAlpha>();
        follow.source = notice.Get<UiImage>();
        follow.target = label;
        follow.opacity = 1f / 0.85f;
    }

    /// <summary>A ribbon with the mode and level on top of the level-complete card; it drops in with a pop as the panel shows.</summary>
    private static void AddLevelRibbon(LevelCompletePanel complete, Core.LevelManager board)
    {
        var card = complete.SceneObject.FindChild("Card");
        if (card == null) return;
        var ribbon = Ui.Of(card).Child("Ribbon").Centered(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(600, 96))
            .Image(GameArt.RoundedButton, Palette.Sky, ImageKind.Sliced).With<PopIn>(p => p.duration = 0.35f);
        ribbon.Get<UiImage>().RaycastTarget = false;
        var text = ribbon.Child("Label").Text("", 40, Palette.Text).Get<UiText>();
        text.Bold = true;
        ribbon.Active(false);
        var sound = complete.SceneObject.GetComponent<AudioSource>() ?? complete.SceneObject.AddComponent<AudioSource>();
        sound.Volume = Cosmetics.AudioManager.OneShotVolume;
        var banner = complete.SceneObject.AddComponent<Cosmetics.ApareceBanner>();
        banner.banner = ribbon.Object;
        banner.sonido = GameSounds.Pop;
        banner.audioSource = sound;
        var level = complete.SceneObject.AddComponent<Cosmetics.LevelRibbon>();
        level.label = text;
        level.plate = ribbon.Get<UiImage>();
        level.banner = banner;
        level.modeColour = Palette.ForMode;
        level.board = board;
        complete.ShowStateChanged += level.OnPanelShowState;
    }
}

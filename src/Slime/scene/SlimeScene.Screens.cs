using System.Numerics;
using Slime.Platform.Audio;
using Slime.Platform.Devices;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Slime.Ui;
using Slime.Ui.Animations;

namespace Slime.SceneSetup;

/// <summary>The screens of the scene: onboarding, collection, game, notice and settings, each built in code.</summary>
public static partial class SlimeScene
{
    private sealed record OnboardingParts(UiScreen Screen, OnBoarding Pager, Button Next, Button Prev);

    private static OnboardingParts BuildOnboardingScreen(UiKit kit, RectTransform root, MainBgController mainBg)
    {
        var screen = Screen(kit, root, "Onboarding", eUiScreen.OnBoarding, out var content);

        var hint = kit.Rect(content, "Hint", Top, Top, new Vector2(0, -200), new Vector2(980, 220));
        var text = kit.Label(hint, "Press and drag the slime!", 64, UiKit.Ink);
        text.color = text.color.WithAlpha(0f);
        var finger = kit.Rect(content, "Finger", Center, new Vector2(0.3f, 0.9f), new Vector2(-250, 100),
            new Vector2(200, 240));
        var fingerImage = kit.Image(finger, "UI/finger", Color.White.WithAlpha(0f));

        var prevHolder = kit.Rect(content, "Prev Holder", BottomRight, Center, new Vector2(-640, 230),
            new Vector2(150, 150));
        var prevRect = kit.Rect(prevHolder, "Prev", Center, Center, Vector2.Zero, new Vector2(150, 150), active: false);
        var prev = kit.IconButton(prevRect, "UI/prev_arrow", UiKit.Cream, UiKit.Plum);
        // It first appears growing from nothing, and reacts only once it has grown, as on every later show.
        prev.interactable = false;
        prevHolder.localScale = Vector3.Zero;

        var nextHolder = kit.Rect(content, "Next Holder", BottomRight, Center, new Vector2(400, 230),
            new Vector2(420, 160));
        var nextRect = kit.Rect(nextHolder, "Next", Center, Center, Vector2.Zero, new Vector2(420, 160));
        var next = kit.Button(nextRect, "UI/button", UiKit.Candy, bounce: true);
        var nextLabel = kit.Rect(nextRect, "Label", Center, Center, new Vector2(0, 4), new Vector2(400, 120));
        kit.Label(nextLabel, "Next", 64, Color.White);

        var dotsGroup = kit.Rect(content, "Dots", BottomLeft, BottomLeft, Vector2.Zero, new Vector2(350, 480));
        var dots = new List<Image>();
        var dotRects = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var dot = kit.Rect(dotsGroup, $"Dot {i + 1}", BottomLeft, Center, new Vector2(-400, 240), new Vector2(34, 34));
            dots.Add(kit.Image(dot, "UI/dot", new Color(1, 1, 1, 0.45f)));
            dotRects.Add(dot);
        }
        var points = dotsGroup.gameObject.AddComponent(new OnBoardingPoints
        {
            _points = dots,
            _activeColor = UiKit.Candy,
            _inactiveColor = new Color(0.55f, 0.27f, 0.68f, 0.35f),
        });
        var pager = content.gameObject.AddComponent(new OnBoarding
        {
            _onBoardingNextBtn = next,
            _onBoardingPrevBtn = prev,
            _points = points,
        });
        var animation = content.gameObject.AddComponent(new OnBoardingScreen
        {
            mainBgController = mainBg,
            _finger = fingerImage,
            _text = text,
            _prevBtn = prevHolder,
            _nextBtn = nextHolder,
            _dot1 = dotRects[0],
            _dot2 = dotRects[1],
            _dot3 = dotRects[2],
        });
        screen.animation = animation;
        return new OnboardingParts(screen, pager, next, prev);
    }

    private sealed record CollectionParts(UiScreen Screen, LibraryCollectionWidget Widget, Button SettingsButton,
        ScrollRect Scroll, RectTransform Container, RectTransform TopBar);

    private static CollectionParts BuildCollectionScreen(UiKit kit, RectTransform root, MainBgController mainBg,
        Settings settings)
    {
        var screen = Screen(kit, root, "Collection", eUiScreen.Collection, out var content);

        // The panel, its viewport and the tiles span the canvas's width: a wide window shows more columns.
        var bottomBar = kit.Rect(content, "Lower Panel", Center, Center, Vector2.Zero, new Vector2(0, 1920));
        SpanWidth(bottomBar);
        var panel = kit.Rect(bottomBar, "Panel", Bottom, Bottom, new Vector2(0, -40), new Vector2(-40, 1600));
        SpanWidth(panel);
        kit.Image(panel, "UI/panel", UiKit.Cream.WithAlpha(0.94f), raycast: true).gameObject.AddComponent<ClickBlockUI>();
        // The viewport stays clear of the panel's rounded top corners.
        var viewport = kit.Rect(panel, "Viewport", Bottom, Bottom, new Vector2(0, 30), new Vector2(-40, 1480));
        SpanWidth(viewport);
        // Tiles scrolled out of the viewport are neither drawn nor touched; a clear image makes the gaps between
        // tiles part of the list, so a drag that starts there scrolls too.
        viewport.gameObject.AddComponent<RectMask2D>();
        kit.Image(viewport, null, Color.Clear, raycast: true).gameObject.AddComponent<ClickBlockUI>();
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        var grid = kit.Rect(viewport, "Tiles", Top, Top, Vector2.Zero, Vector2.Zero);
        SpanWidth(grid);
        grid.gameObject.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(300, 360),
            spacing = new Vector2(30, 34),
            padding = new RectOffset(20, 20, 30, 60),
            constraintCount = 3,
            fitColumns = true,
            childAlignment = TextAnchor.UpperCenter,
        });
        scroll.content = grid;

        var topBar = kit.Rect(content, "Top Bar", Top, Top, Vector2.Zero, new Vector2(0, 300));
        SpanWidth(topBar);
        var title = kit.Rect(topBar, "Title", Center, Center, new Vector2(-60, -10), new Vector2(760, 160));
        kit.Label(title, "My Slimes", 92, UiKit.Ink);
        var gearRect = kit.Rect(topBar, "Settings", TopRight, Center, new Vector2(-120, -150), new Vector2(150, 150));
        var gear = kit.IconButton(gearRect, "UI/gear", UiKit.Cream, UiKit.Plum);

        var template = BuildTileTemplate(kit, root);
        var widget = content.gameObject.AddComponent(new LibraryCollectionWidget
        {
            _container = grid,
            _tileTemplate = template,
        });
        var animation = content.gameObject.AddComponent(new CollectionScreen
        {
            _topBar = topBar,
            _bottomBar = bottomBar,
            _mainBgController = mainBg,
            _bottomBarScroll = scroll,
            _seetingsBtn = gear,
            _settings = settings,
        });
        screen.animation = animation;
        return new CollectionParts(screen, widget, gear, scroll, grid, topBar);
    }

    // Anchors the rectangle across its parent's width, keeping its vertical anchor: its size's x becomes an inset.
    private static void SpanWidth(RectTransform rect)
    {
        rect.anchorMin = new Vector2(0, rect.anchorMin.Y);
        rect.anchorMax = new Vector2(1, rect.anchorMax.Y);
    }

    private static SceneObject BuildTileTemplate(UiKit kit, RectTransform root)
    {
        var tile = kit.Rect(root, "Tile Template", Center, Center, Vector2.Zero, new Vector2(300, 360), active: false);
        var button = kit.Button(tile, "UI/tile", Color.White);
        // Tiles scroll: the press feedback stays, the touch block comes from the panel behind them.
        var icon = kit.Rect(tile, "Icon", Top, Top, new Vector2(0, -18), new Vector2(250, 250));
        var iconImage = kit.Image(icon, null, Color.White);
        var name = kit.Rect(tile, "Name", Bottom, Bottom, new Vector2(0, 18), new Vector2(280, 80));
        var label = kit.Label(name, "", 40, UiKit.Ink);
        // A long name in a wide script shrinks to stay off the icon.
        label.maxLines = 2;
        label.minFontSize = 20;
        var badgeHolder = kit.Rect(tile, "Badge", TopRight, Center, new Vector2(-48, -48), new Vector2(84, 84));
        kit.Image(badgeHolder, "UI/dot", UiKit.Plum);
        var badge = kit.Rect(badgeHolder, "Badge Icon", Center, Center, Vector2.Zero, new Vector2(64, 64));
        var badgeImage = kit.Image(badge, "UI/download_badge", Color.White);
        // Filled, so the ring shows the download's progress rather than a whole disc.
        badgeImage.type = ImageType.Filled;
        badgeImage.fillMethod = FillMethod.Radial360;
        tile.gameObject.AddComponent(new SlimeCollectionWidget
        {
            _nameWidget = label,
            _iconImage = iconImage,
            _dlIcon = badgeImage,
            _iconImageTransform = badgeHolder.gameObject,
            _dlSprite = kit.Sprite("UI/download_badge"),
            _progressSprite = kit.Sprite("UI/progress_ring"),
            _btn = button,
        });
        return tile.gameObject;
    }

    private sealed record GameParts(UiScreen Screen, Button BackButton, Button SettingsButton, Button EditButton);

    private static GameParts BuildGameScreen(UiKit kit, RectTransform root, Settings settings, Userinterface userinterface,
        SlimeLoader slimeLoader)
    {
        var screen = Screen(kit, root, "Game", eUiScreen.Game, out var content);
        var backHolder = kit.Rect(content, "Back Holder", TopLeft, Center, new Vector2(-300, -192.5f),
            new Vector2(150, 150));
        var backRect = kit.Rect(backHolder, "Back", Center, Center, Vector2.Zero, new Vector2(150, 150));
        var back = kit.IconButton(backRect, "UI/back_arrow", UiKit.Cream, UiKit.Plum);
        var gearRect = kit.Rect(content, "Settings", TopRight, Center, new Vector2(300, -190), new Vector2(150, 150));
        var gear = kit.IconButton(gearRect, "UI/gear", UiKit.Cream, UiKit.Plum);
        // A made slime's way back into the studio: the pencil is a glyph of the UI font, drawn in the icons' plum.
        var editRect = kit.Rect(content, "Edit", TopRight, Center, new Vector2(300, -190), new Vector2(150, 150),
            active: false);
        var edit = kit.Button(editRect, "UI/tile", UiKit.Cream);
        kit.Label(kit.Rect(editRect, "icon", Center, Center, new Vector2(0, 4), new Vector2(150, 150)), "\u270F", 96,
            UiKit.Plum).raycastTarget = false;
        var animation = content.gameObject.AddComponent(new GameScreen
        {
            _backBtn = back,
            _seetingsBtn = gear,
            _settings = settings,
            _userinterface = userinterface,
            _editBtn = edit,
            _slimeLoader = slimeLoader,
        });
        screen.animation = animation;
        return new GameParts(screen, back, gear, edit);
    }

    private static NoticeBanner BuildNotice(UiKit kit, RectTransform canvas)
    {
        // Below the top bars and the onboarding's hint; it takes no touches, so whatever lies under it still works.
        var rect = kit.Rect(canvas, "Notice", Top, Top, new Vector2(0, -330), new Vector2(960, 240), active: false);
        var backdrop = kit.Image(rect, "UI/panel", UiKit.Ink.WithAlpha(0.92f));
        var label = kit.Label(kit.Rect(rect, "Text", Center, Center, Vector2.Zero, new Vector2(880, 200)), "", 44,
            UiKit.Cream);
        label.raycastTarget = false;
        return rect.gameObject.AddComponent(new NoticeBanner { _label = label, _backdrop = backdrop });
    }

    private sealed record SettingsParts(SceneObject Root, Settings Settings, Button Sound,
        Button Vibration, Button Back);

    private static SettingsParts BuildSettings(UiKit kit, RectTransform canvas, AudioManager audio,
        MainBgController mainBg, Uri? site)
    {
        var overlay = kit.Stretch(canvas, "Settings", active: false);
        kit.Image(kit.Stretch(overlay, "Shade"), null, new Color(0.2f, 0.08f, 0.25f, 0.25f), raycast: true)
            .gameObject.AddComponent<ClickBlockUI>();
        var body = kit.Rect(overlay, "Panel", Center, Center, new Vector2(0, 60), new Vector2(860, 700));
        kit.Image(body, "UI/panel", UiKit.Cream, raycast: true).gameObject.AddComponent<ClickBlockUI>();
        kit.Label(kit.Rect(body, "Title", Top, Top, new Vector2(0, -60), new Vector2(760, 130)), "Settings", 84,
            UiKit.Ink);

        Button Switch(string name, string caption, float y)
        {
            var row = kit.Rect(body, name + " Row", Top, Top, new Vector2(0, y), new Vector2(740, 170));
            kit.Label(kit.Rect(row, "Caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0),
                new Vector2(460, 120)), caption, 60, UiKit.Ink);
            var knob = kit.Rect(row, name, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0),
                new Vector2(210, 120));
            return kit.Button(knob, "UI/check", Color.White);
        }
        var sound = Switch("Sound", "Sound", -260);
        var vibration = Switch("Vibration", "Vibration", -460);

        var backHolder = kit.Rect(overlay, "Back Holder", TopLeft, Center, new Vector2(-300, -192.5f),
            new Vector2(150, 150));
        var back = kit.IconButton(kit.Rect(backHolder, "Back", Center, Center, Vector2.Zero, new Vector2(150, 150)),
            "UI/back_arrow", UiKit.Cream, UiKit.Plum);

        Button Page(string name, string caption, Vector2 anchor, float x, float pivotX)
        {
            var rect = kit.Rect(overlay, name, anchor, new Vector2(pivotX, 0.5f), new Vector2(x, -200),
                new Vector2(260, 110));
            var button = kit.Button(rect, "UI/button", UiKit.Plum);
            kit.Label(kit.Rect(rect, "Label", Center, Center, Vector2.Zero, new Vector2(240, 90)), caption, 42,
                Color.White);
            return button;
        }
        var privacy = Page("Privacy", "Privacy", BottomLeft, 186, 0.5f);
        // The panel tweens Terms to x = -144: a pivot right of centre keeps it 56 in from the edge, as Privacy is.
        var terms = Page("Terms", "Terms", BottomRight, -144, 0.662f);

        var settings = overlay.gameObject.AddComponent(new Settings
        {
            _audioManager = audio,
            _soundBtn = sound,
            _vibroBtn = vibration,
            _backBtn = back,
            _check = kit.Sprite("UI/check"),
            _uncheck = kit.Sprite("UI/uncheck"),
            _settingRect = body,
            _bgController = mainBg,
            _privacyPolicyBtn = privacy,
            _termsBtn = terms,
            _site = site,
        });
        return new SettingsParts(overlay.gameObject, settings, sound, vibration, back);
    }
}

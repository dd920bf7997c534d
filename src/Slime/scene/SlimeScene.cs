using System.Numerics;
using Slime.Platform.Audio;
using Slime.Platform.Devices;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Slime.Ui;
using Slime.Ui.Animations;

namespace Slime.SceneSetup;

/// <summary>
/// Builds the whole scene in code: camera, the one jelly and the one flow canvas, the squish player, the screens
/// on the 1080 × 1920 canvas, and the controller that starts everything. Configuration fields are set before each
/// component is added, because adding a component to a shown object runs its creation hook at once.
/// </summary>
public static class SlimeScene
{
    public static SceneRefs Build(Engine engine, SceneOptions options, Func<string, Sprite?> uiSprite)
    {
        var scene = engine.Scene;
        var kit = new UiKit(engine, uiSprite);

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.transform.localPosition = new Vector3(0, 0, 10);
        var camera = cameraObject.AddComponent(new Camera
        {
            fieldOfView = 40f,
            backgroundColor = new Color(0.99f, 0.9f, 0.95f, 1f),
        });

        var squish = scene.CreateObject("Squish Player");
        var source = squish.AddComponent(new AudioSource { loop = true, volume = 0f });
        var audio = squish.AddComponent(new AudioManager { _audioSource = source });
        engine.Vibrator = cameraObject.AddComponent(new TremblingViewVibrator { cam = camera });

        var jelly = JellySetup.Create(engine, camera, options.JellyGridSide, options.ExperimentalJelly);
        var jellyfier = jelly.GetComponent<Jellyfier>();
        var variant = jelly.GetComponent<experemental.JellyfierExperemental>();
        if (jellyfier != null)
        {
            jellyfier._audioManager = audio;
        }
        if (variant != null)
        {
            variant._audioManager = audio;
        }
        var flow = FlowSetup.Create(engine, audio);
        var addIns = AddInSetup.Create(engine, jelly, flow.canvasObject);

        var builders = scene.CreateObject("Slime Builders");
        var jellyBuilder = builders.AddComponent(new JellyBuilder
        {
            _jelly = jelly,
            _meshRenderer = jelly.GetComponent<MeshRenderer>(),
            _jellyfier = jellyfier,
            _jellyfierExperemental = variant,
            _audioManager = audio,
        });
        AddInSetup.Attach(jellyBuilder, flow.builder, addIns.Jelly, addIns.Flow);

        var ui = new UiSystem(engine, engine.GetService<Screen>());
        engine.AddService(ui);
        engine.AddService<IUiRaycaster>(ui);
        var canvas = kit.Stretch(null, "Canvas");
        var mainBg = BuildMainBackground(kit, canvas);
        var screensRoot = kit.Stretch(canvas, "Screens");
        var loading = BuildLoadingScreen(kit, screensRoot);
        var settingsObjects = BuildSettings(kit, canvas, audio, mainBg, options.Site);
        var onboarding = BuildOnboardingScreen(kit, screensRoot, mainBg);
        var collection = BuildCollectionScreen(kit, screensRoot, mainBg, settingsObjects.Settings);
        var slimeLoaderObject = scene.CreateObject("Slime Loader");
        var slimeLoader = slimeLoaderObject.AddComponent(new SlimeLoader
        {
            _jellyBuilder = jellyBuilder,
            _textFlowBuilder = flow.builder,
            _mainBgController = mainBg,
        });
        collection.Widget._slimeLoader = slimeLoader;

        var userinterface = scene.CreateObject("User Interface").AddComponent(new Userinterface
        {
            _meshDeformCanvas = jelly,
            _texDeformCanvas = flow.canvasObject,
        });
        var game = BuildGameScreen(kit, screensRoot, settingsObjects.Settings, userinterface, slimeLoader);
        var studio = StudioSetup.Build(kit, screensRoot, collection.TopBar, collection.Widget, slimeLoader, userinterface,
            game.EditButton, options);
        userinterface._screens.AddRange([loading.Screen, onboarding.Screen, collection.Screen, game.Screen, studio.Screen]);
        // The overlay is drawn over every screen.
        settingsObjects.Root.transform.SetParent(null);
        settingsObjects.Root.transform.SetParent(canvas);
        // Messages go over everything, the overlay included.
        var notice = BuildNotice(kit, canvas);
        settingsObjects.Settings._notice = notice;
        collection.Widget._notice = notice;
        studio.Share._notice = notice;
        studio.Studio._notice = notice;

        var gate = scene.CreateObject("Loading Gate").AddComponent(new Loading { _jellyfier = jellyfier });
        loading.Caption._gate = gate;
        var controllerObject = scene.CreateObject("Application");
        controllerObject.AddComponent<FpsSetup>();
        controllerObject.AddComponent<AttributionSession>();
        var main = controllerObject.AddComponent(new Main
        {
            _userinterface = userinterface,
            _slimeLoader = slimeLoader,
            _slimeLibraryWidget = collection.Widget,
            _onBoarding = onboarding.Pager,
            _settings = settingsObjects.Settings,
            _loading = gate,
            _notice = notice,
            _studio = studio.Studio,
            _freshStart = options.FreshStart,
            _clearChache = options.ClearCache,
        });

        var gestures = GestureSetup.Create(engine, audio, slimeLoader, main, jellyfier, variant, flow.canvas);

        return new SceneRefs
        {
            Camera = camera,
            Main = main,
            Userinterface = userinterface,
            SlimeLoader = slimeLoader,
            Collection = collection.Widget,
            OnBoarding = onboarding.Pager,
            Settings = settingsObjects.Settings,
            Loading = gate,
            LoadingCaption = loading.Caption,
            AudioManager = audio,
            Gestures = gestures,
            Notice = notice,
            Jelly = jelly,
            Flow = flow.canvasObject,
            Studio = studio.Studio,
            StudioShare = studio.Share,
            Layout = new UiLayout
            {
                Canvas = canvas,
                CollectionSettingsButton = collection.SettingsButton,
                GameBackButton = game.BackButton,
                GameSettingsButton = game.SettingsButton,
                GameEditButton = game.EditButton,
                NextButton = onboarding.Next,
                PrevButton = onboarding.Prev,
                SoundSwitch = settingsObjects.Sound,
                VibrationSwitch = settingsObjects.Vibration,
                SettingsBackButton = settingsObjects.Back,
                CollectionScroll = collection.Scroll,
                TileContainer = collection.Container,
                StudioPlusTile = studio.PlusTile,
                StudioPlusTopButton = studio.PlusTop,
            },
        };
    }

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    private static MainBgController BuildMainBackground(UiKit kit, RectTransform canvas)
    {
        var rect = kit.Stretch(canvas, "Main Background");
        var raw = rect.gameObject.AddComponent(new RawImage { texture = kit.Sprite("UI/main_background")?.texture });
        return rect.gameObject.AddComponent(new MainBgController { _bg = raw });
    }

    private static UiScreen Screen(UiKit kit, RectTransform root, string name, eUiScreen id, out RectTransform container)
    {
        var screenRoot = kit.Stretch(root, name);
        container = kit.Stretch(screenRoot, name + " Content", active: false);
        return screenRoot.gameObject.AddComponent(new UiScreen { screen = id, container = container.gameObject });
    }

    private static (UiScreen Screen, LoadingScreen Animation, LoadingCaption Caption) BuildLoadingScreen(UiKit kit,
        RectTransform root)
    {
        var screen = Screen(kit, root, "Loading", eUiScreen.Loading, out var content);
        var background = kit.Image(kit.Stretch(content, "Background"), "UI/main_background", Color.White, raycast: true);
        background.gameObject.AddComponent<ClickBlockUI>();
        var logo = kit.Rect(content, "Logo", Center, Center, new Vector2(0, 260), new Vector2(760, 420));
        kit.Image(logo, "UI/logo", Color.White);
        var icon = kit.Rect(content, "Loading Icon", Bottom, Center, new Vector2(0, 420), new Vector2(180, 180));
        kit.Image(icon, "UI/loading_icon", UiKit.Plum);
        var caption = kit.Rect(content, "Caption", Bottom, Center, new Vector2(0, 260), new Vector2(900, 80));
        var label = kit.Label(caption, "Getting the slimes ready…", 46, UiKit.Plum);
        // One line: a figure that would not fit shrinks rather than spilling out of the box.
        label.maxLines = 1;
        label.minFontSize = 24;
        var progress = caption.gameObject.AddComponent(new LoadingCaption { _label = label });
        var animation = content.gameObject.AddComponent(new LoadingScreen
        {
            _logo = logo,
            _background = background,
            _loadingIcon = icon,
            appearOnShow = true,
        });
        screen.animation = animation;
        return (screen, animation, progress);
    }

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

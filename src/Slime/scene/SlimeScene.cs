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
public static partial class SlimeScene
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
}

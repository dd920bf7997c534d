using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Slime.Studio;
using Slime.Ui;

namespace Slime.SceneSetup;

/// <summary>Builds the studio screen, the collection's "+" tile and the top bar's "+" button.</summary>
internal static class StudioSetup
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);

    public sealed record Parts(UiScreen Screen, SlimeStudio Studio, StudioShare Share, Button PlusTile, Button PlusTop);

    public static Parts Build(UiKit kit, RectTransform root, RectTransform collectionTopBar,
        LibraryCollectionWidget collection, SlimeLoader slimeLoader, Userinterface userinterface, Button gameEditButton,
        SceneOptions options)
    {
        var screenRoot = kit.Stretch(root, "Studio");
        var content = kit.Stretch(screenRoot, "Studio Content", active: false);
        var screen = screenRoot.gameObject.AddComponent(new UiScreen { screen = eUiScreen.Studio, container = content.gameObject });

        // The upper part stays clear: the slime itself is the preview, to be poked while choosing.
        var topBar = kit.Rect(content, "Top Bar", Top, Top, Vector2.Zero, new Vector2(1080, 300));
        var back = kit.IconButton(kit.Rect(topBar, "Back", TopLeft, Center, new Vector2(120, -150), new Vector2(150, 150)),
            "UI/back_arrow", UiKit.Cream, UiKit.Plum);
        var keep = TextButton(kit, topBar, "Keep", TopRight, new Vector2(-170, -150), new Vector2(260, 130), UiKit.Candy, 56);
        var delete = TextButton(kit, topBar, "Delete", TopRight, new Vector2(-170, -290), new Vector2(220, 90), UiKit.Plum, 40);
        var export = TextButton(kit, topBar, "Share", TopLeft, new Vector2(120, -290), new Vector2(180, 90), UiKit.Plum, 40);
        var openFolder = TextButton(kit, topBar, "Open folder", TopLeft, new Vector2(350, -290), new Vector2(250, 90), UiKit.Cream, 36);
        // Where a shared recipe went takes a path: two lines, smaller when long.
        var status = kit.Label(kit.Rect(topBar, "Status", Top, Top, new Vector2(0, -385), new Vector2(960, 90)), "", 40, UiKit.Ink);
        status.maxLines = 2;
        status.minFontSize = 24;
        var busyRect = kit.Rect(topBar, "Busy", Top, Top, new Vector2(0, -460), new Vector2(600, 80));
        kit.Label(busyRect, "Mixing…", 52, UiKit.Plum);
        busyRect.gameObject.SetActive(false);

        var lower = kit.Rect(content, "Lower Panel", Center, Center, Vector2.Zero, new Vector2(1080, 1920));
        var panel = kit.Rect(lower, "Panel", Bottom, Bottom, new Vector2(0, -30), new Vector2(1040, 1110));
        kit.Image(panel, "UI/panel", UiKit.Cream.WithAlpha(0.96f), raycast: true).gameObject.AddComponent<ClickBlockUI>();

        float y = -75;
        var nameRect = kit.Rect(panel, "Name", Top, Center, new Vector2(-165, y), new Vector2(640, 100));
        var nameFrame = kit.Image(nameRect, "UI/tile", UiKit.Plum.WithAlpha(0.5f), raycast: true);
        nameRect.gameObject.AddComponent<ClickBlockUI>();
        var nameInner = kit.Rect(nameRect, "Inner", Center, Center, Vector2.Zero, new Vector2(624, 84));
        kit.Image(nameInner, "UI/tile", Color.White);
        var nameLabel = kit.Label(kit.Rect(nameInner, "Text", Center, Center, Vector2.Zero, new Vector2(620, 80)), "", 48, UiKit.Ink);
        // A long name in a wide script shrinks to stay on the field's one line.
        nameLabel.maxLines = 1;
        nameLabel.minFontSize = 20;
        var nameField = nameRect.gameObject.AddComponent(new NameField { _label = nameLabel, _frame = nameFrame });
        var sound = TextButton(kit, panel, "Sound", Top, new Vector2(335, y), new Vector2(320, 100), UiKit.Cream, 36);
        var soundLabel = sound.gameObject.GetComponentInChildren<Text>();

        y -= 115;
        var kinds = Row(kit, panel, "Kind", y, ["Jelly", "Flow", "Rainbow", "Tint"], 240, 96, 44);

        y -= 110;
        var targets = Row(kit, panel, "Colour For", y, ["Base", "Swirl", "No swirl"], 240, 84, 40);
        y -= 100;
        var swatches = new List<Button>();
        for (int i = 0; i < StudioPalette.Colors.Length; i++)
        {
            int col = i % 12, row = i / 12;
            var rect = kit.Rect(panel, "Swatch " + i, Top, Center, new Vector2(-440 + col * 80, y - row * 84), new Vector2(70, 70));
            var c = ColorUtility.TryParseHtmlString(StudioPalette.Colors[i], out var parsed) ? parsed : Color.White;
            swatches.Add(kit.Button(rect, "UI/dot", c));
        }

        y -= 190;
        var finishes = Row(kit, panel, "Finish", y, ["Glossy", "Matte", "Pearly", "Metal", "Clear"], 190, 90, 38);

        y -= 125;
        var addIns = Row(kit, panel, "Add-ins", y, ["Glitter", "Sprinkles", "Foam", "Bubbles", "Stars"], 190, 120, 34, labelOffset: 18);
        var amounts = addIns.Select(b => kit.Label(kit.Rect(b.gameObject.rectTransform, "Amount", Bottom, Bottom,
            new Vector2(0, 8), new Vector2(180, 44)), "", 30, UiKit.Ink)).ToArray();

        y -= 125;
        var firm = Slider(kit, panel, "Firm", y, "Soft", "Firm");
        y -= 88;
        var bouncy = Slider(kit, panel, "Bouncy", y, "Still", "Bouncy");
        y -= 88;
        var runny = Slider(kit, panel, "Runny", y, "Slow", "Runny");

        // Asked before a made slime is deleted.
        var confirm = kit.Stretch(content, "Confirm");
        kit.Image(kit.Stretch(confirm, "Shade"), null, new Color(0.2f, 0.08f, 0.25f, 0.35f), raycast: true)
            .gameObject.AddComponent<ClickBlockUI>();
        var box = kit.Rect(confirm, "Box", Center, Center, new Vector2(0, 100), new Vector2(860, 460));
        kit.Image(box, "UI/panel", UiKit.Cream, raycast: true).gameObject.AddComponent<ClickBlockUI>();
        var question = kit.Label(kit.Rect(box, "Question", Top, Top, new Vector2(0, -70), new Vector2(780, 200)), "", 60, UiKit.Ink);
        var yes = TextButton(kit, box, "Delete", Bottom, new Vector2(-200, 110), new Vector2(320, 120), UiKit.Candy, 50);
        var no = TextButton(kit, box, "Keep it", Bottom, new Vector2(200, 110), new Vector2(320, 120), UiKit.Plum, 50);

        // The "+" tile: a template-sized tile that the studio moves to the front of the list.
        var plus = kit.Rect(root, "Plus Tile", Center, Center, Vector2.Zero, new Vector2(300, 360), active: false);
        var plusButton = kit.Button(plus, "UI/tile", Color.White);
        kit.Label(kit.Rect(plus, "Plus", Top, Top, new Vector2(0, -40), new Vector2(250, 220)), "+", 200, UiKit.Candy);
        kit.Label(kit.Rect(plus, "Name", Bottom, Bottom, new Vector2(0, 18), new Vector2(280, 80)), "New slime", 40, UiKit.Ink);
        var plusTopRect = kit.Rect(collectionTopBar, "New Slime", TopLeft, Center, new Vector2(120, -150), new Vector2(150, 150));
        var plusTop = kit.Button(plusTopRect, "UI/tile", UiKit.Cream);
        kit.Label(kit.Rect(plusTopRect, "Plus", Center, Center, new Vector2(0, 6), new Vector2(150, 150)), "+", 120, UiKit.Plum);

        // On the screen's root, which is always shown: its hooks run from the start (the "+" tile, the made slimes'
        // tiles, dropped files), while the content stays hidden until the studio is entered.
        var studio = screenRoot.gameObject.AddComponent(new SlimeStudio
        {
            _userinterface = userinterface,
            _slimeLoader = slimeLoader,
            _collection = collection,
            _plusTile = plus.gameObject,
            _plusTileButton = plusButton,
            _plusTopButton = plusTop,
            _kindButtons = kinds,
            _finishButtons = finishes,
            _swatches = swatches.ToArray(),
            _baseTarget = targets[0],
            _swirlTarget = targets[1],
            _noSwirl = targets[2],
            _addInButtons = addIns,
            _addInAmounts = amounts,
            _firm = firm.Slider,
            _bouncy = bouncy.Slider,
            _runny = runny.Slider,
            _runnyRow = runny.Row,
            _soundButton = sound,
            _soundLabel = soundLabel,
            _nameField = nameField,
            _keepButton = keep,
            _deleteButton = delete,
            _backButton = back,
            _gameEditButton = gameEditButton,
            _status = status,
            _busy = busyRect.gameObject,
            _confirm = confirm.gameObject,
            _confirmText = question,
            _confirmYes = yes,
            _confirmNo = no,
            _pictureFolder = options.PictureFolder,
        });
        var share = screenRoot.gameObject.AddComponent(new StudioShare
        {
            _studio = studio,
            _userinterface = userinterface,
            _shareButton = export,
            _openFolderButton = openFolder,
            _exportFolder = options.ExportFolder,
            _importOnStart = options.ImportFile,
        });
        screen.animation = content.gameObject.AddComponent(new StudioScreen { _topBar = topBar, _panel = lower, _studio = studio });
        return new Parts(screen, studio, share, plusButton, plusTop);
    }

    private static Button TextButton(UiKit kit, RectTransform parent, string caption, Vector2 anchor, Vector2 position,
        Vector2 size, Color color, float fontSize)
    {
        var rect = kit.Rect(parent, caption, anchor, Center, position, size);
        var button = kit.Button(rect, "UI/button", color);
        bool light = color.r > 0.9f && color.g > 0.9f;
        kit.Label(kit.Rect(rect, "Label", Center, Center, new Vector2(0, 3), size - new Vector2(16, 10)), caption, fontSize,
            light ? UiKit.Ink : Color.White);
        return button;
    }

    private static Button[] Row(UiKit kit, RectTransform panel, string name, float y, string[] captions, float width,
        float height, float fontSize, float labelOffset = 0)
    {
        var row = kit.Rect(panel, name, Top, Center, new Vector2(0, y), new Vector2(1000, height));
        float step = width + 14, x0 = -step * (captions.Length - 1) / 2f;
        var buttons = new Button[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            var rect = kit.Rect(row, captions[i], Center, Center, new Vector2(x0 + i * step, 0), new Vector2(width, height));
            buttons[i] = kit.Button(rect, "UI/button", UiKit.Cream);
            kit.Label(kit.Rect(rect, "Label", Center, Center, new Vector2(0, labelOffset), new Vector2(width - 12, 60)),
                captions[i], fontSize, UiKit.Ink);
        }
        return buttons;
    }

    private static (StudioSlider Slider, SceneObject Row) Slider(UiKit kit, RectTransform panel, string name, float y,
        string low, string high)
    {
        var row = kit.Rect(panel, name, Top, Center, new Vector2(0, y), new Vector2(1000, 80));
        kit.Label(kit.Rect(row, "Low", Left, Center, new Vector2(90, 0), new Vector2(170, 70)), low, 38, UiKit.Ink);
        kit.Label(kit.Rect(row, "High", new Vector2(1f, 0.5f), Center, new Vector2(-90, 0), new Vector2(170, 70)), high, 38, UiKit.Ink);
        // The touch area is taller than the track, so the finger finds it easily.
        var hit = kit.Rect(row, "Track", Center, Center, Vector2.Zero, new Vector2(620, 80));
        kit.Image(hit, null, Color.Clear, raycast: true);
        hit.gameObject.AddComponent<ClickBlockUI>();
        var bar = kit.Rect(hit, "Bar", Center, Center, Vector2.Zero, new Vector2(620, 22));
        kit.Image(bar, "UI/button", UiKit.Plum.WithAlpha(0.25f));
        var fill = kit.Image(kit.Rect(bar, "Fill", Center, Center, Vector2.Zero, new Vector2(620, 22)), "UI/button", UiKit.Candy);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        var knob = kit.Rect(hit, "Knob", Center, Center, Vector2.Zero, new Vector2(64, 64));
        kit.Image(knob, "UI/dot", UiKit.Plum);
        var slider = hit.gameObject.AddComponent(new StudioSlider { _track = hit, _knob = knob, _fill = fill });
        return (slider, row.gameObject);
    }
}

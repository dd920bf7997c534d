using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;
using UiImage = Slime.Platform.Ui.Image;
using UiText = Slime.Platform.Ui.Text;

namespace Slime.Demos.Ui;

/// <summary>
/// A look at every UI piece in the real window: a gradient backdrop, a title, a progress bar, a scrolling grid of
/// tiles with radial badges, and a counter button. Pictures are made in code, darker at their bottom row, so an
/// upside-down upload shows at once.
/// </summary>
public static class UiDemo
{
    public static SceneObject Build(Engine engine)
    {
        var scene = engine.Scene;
        var root = scene.CreateUiObject("demo canvas", null);
        root.rectTransform.Stretch();

        var back = scene.CreateUiObject("backdrop", root.transform);
        back.rectTransform.Stretch();
        back.AddComponent<RawImage>().texture = Gradient(new Color(0.15f, 0.1f, 0.35f), new Color(0.55f, 0.8f, 0.95f));

        var title = Rect(scene, "title", root, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1000, 140));
        var titleText = title.AddComponent<UiText>();
        titleText.text = "Slime Lab";
        titleText.fontSize = 110;
        titleText.alignment = TextAnchor.MiddleCenter;
        titleText.alpha = 0;
        titleText.FadeTo(1, 0.6f);

        var sub = Rect(scene, "subtitle", root, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(960, 100));
        var subText = sub.AddComponent<UiText>();
        subText.text = "Pick a slime and squish it. Upper left, small type, wrapped over two lines of text.";
        subText.fontSize = 38;
        subText.alignment = TextAnchor.UpperLeft;
        subText.color = new Color(1, 1, 0.85f);

        var barBack = Rect(scene, "bar back", root, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(900, 40));
        barBack.AddComponent<UiImage>().color = new Color(0, 0, 0, 0.35f);
        var bar = Rect(scene, "bar", barBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 40));
        var barImage = bar.AddComponent<UiImage>();
        barImage.color = new Color(0.4f, 1f, 0.5f);
        barImage.type = ImageType.Filled;
        barImage.fillMethod = FillMethod.Horizontal;
        barImage.fillAmount = 0.65f;

        var view = scene.CreateUiObject("list view", root.transform);
        var vr = view.rectTransform;
        vr.anchorMin = new Vector2(0, 0);
        vr.anchorMax = new Vector2(1, 0);
        vr.pivot = new Vector2(0.5f, 0);
        vr.sizeDelta = new Vector2(-60, 1300);
        vr.anchoredPosition = new Vector2(0, 240);
        view.AddComponent<UiImage>().color = new Color(1, 1, 1, 0.15f);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();

        var content = scene.CreateUiObject("tiles", view.transform);
        var cr = content.rectTransform;
        cr.anchorMin = new Vector2(0, 1);
        cr.anchorMax = Vector2.One;
        cr.pivot = new Vector2(0.5f, 1);
        cr.sizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(300, 360);
        grid.spacing = new Vector2(30, 30);
        grid.padding = new RectOffset(0, 0, 30, 30);
        grid.constraintCount = 3;
        grid.childAlignment = TextAnchor.UpperCenter;
        scroll.content = cr;

        var blob = new Sprite(Blob());
        var ring = new Sprite(Ring());
        var template = Tile(scene, content, blob, ring);
        template.SetActive(false);
        var counter = Rect(scene, "counter", root, new Vector2(0.5f, 0), new Vector2(0, 185), new Vector2(900, 50));
        var counterText = counter.AddComponent<UiText>();
        counterText.fontSize = 44;
        counterText.text = "Tap a slime";
        for (int i = 0; i < 15; i++)
        {
            var tile = scene.Instantiate(template, content.transform);
            tile.SetActive(true);
            tile.name = $"tile {i}";
            var hue = HueColor(i / 15f);
            tile.GetComponent<UiImage>()!.color = hue;
            tile.transform.GetChild(0).gameObject.GetComponent<UiText>()!.text = $"Slime {i + 1}";
            var badge = tile.transform.GetChild(1).gameObject.GetComponent<UiImage>()!;
            badge.fillAmount = (i + 1) / 15f;
            int n = i + 1;
            var button = tile.GetComponent<Button>()!;
            button.onClick.AddListener(() =>
            {
                counterText.text = $"Opened slime {n}";
                tile.transform.localScale = new Vector3(0.8f);
                tile.transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBounce);
            });
        }

        var btn = Rect(scene, "tap button", root, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(420, 110));
        btn.AddComponent<UiImage>().color = new Color(1f, 0.45f, 0.6f);
        var tap = btn.AddComponent<Button>();
        var label = Rect(scene, "label", btn, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 110));
        var labelText = label.AddComponent<UiText>();
        labelText.text = "Scroll to top";
        labelText.fontSize = 50;
        tap.onClick.AddListener(() => scroll.ScrollTo(1f, 0.4f));
        return root;
    }

    private static SceneObject Tile(Scene scene, SceneObject content, Sprite blob, Sprite ring)
    {
        var tile = scene.CreateUiObject("tile template", content.transform);
        tile.AddComponent<UiImage>().sprite = blob;
        tile.AddComponent<Button>();
        var name = Rect(scene, "name", tile, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(290, 60));
        var text = name.AddComponent<UiText>();
        text.fontSize = 40;
        text.color = new Color(0.1f, 0.05f, 0.2f);
        var badge = Rect(scene, "badge", tile, new Vector2(1, 1), new Vector2(-45, -45), new Vector2(70, 70));
        var image = badge.AddComponent<UiImage>();
        image.sprite = ring;
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.raycastTarget = false;
        return tile;
    }

    private static SceneObject Rect(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 pos,
        Vector2 size)
    {
        var obj = scene.CreateUiObject(name, parent.transform);
        var rt = obj.rectTransform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, anchor.Y);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return obj;
    }

    private static Texture2D Gradient(Color bottom, Color top)
    {
        var t = new Texture2D(4, 256);
        var px = new Color[4 * 256];
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                px[y * 4 + x] = Color.Lerp(bottom, top, y / 255f);
            }
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>A white rounded blob, shaded darker towards its bottom rows.</summary>
    private static Texture2D Blob()
    {
        const int n = 128;
        var t = new Texture2D(n, n);
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var d = new Vector2((x + 0.5f) / n - 0.5f, (y + 0.5f) / n - 0.5f) * 2;
                float r = MathF.Pow(MathF.Pow(MathF.Abs(d.X), 4) + MathF.Pow(MathF.Abs(d.Y), 4), 0.25f);
                float a = Math.Clamp((1 - r) * 40, 0, 1);
                float shade = 0.55f + 0.45f * (y / (float)n);
                px[y * n + x] = new Color(shade, shade, shade, a);
            }
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    private static Texture2D Ring()
    {
        const int n = 64;
        var t = new Texture2D(n, n);
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                float a = Math.Clamp((1 - r) * 30, 0, 1) * Math.Clamp((r - 0.55f) * 30, 0, 1);
                px[y * n + x] = new Color(0.2f, 0.15f, 0.4f, a);
            }
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    private static Color HueColor(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(0.5f + r * 0.5f, 0.5f + g * 0.5f, 0.5f + b * 0.5f);
    }
}

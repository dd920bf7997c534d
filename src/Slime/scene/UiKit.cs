/*
 * Creates UI objects in the engine's scene under a parent the caller gives. Rect and Stretch make
 * the object and return its rectangle; Image, Label and Button then add components to the object
 * behind a rectangle passed in, so the rectangle must exist first. IconButton combines both steps,
 * dressing the given rectangle as a button and making a child for the glyph. Pictures are found by
 * name through the delegate handed to the constructor, which may return null.
 */
using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.SceneSetup;

/// <summary>Small helpers that build UI elements on the 1080 × 1920 canvas with the scene's look.</summary>
internal sealed class UiKit(Engine engine, Func<string, Sprite?> sprite)
{
    public static readonly Color Ink = new(0.33f, 0.16f, 0.42f, 1f);
    public static readonly Color Plum = new(0.55f, 0.27f, 0.68f, 1f);
    public static readonly Color Candy = new(1f, 0.45f, 0.66f, 1f);
    public static readonly Color Mint = new(0.42f, 0.85f, 0.73f, 1f);
    public static readonly Color Cream = new(1f, 0.97f, 0.99f, 1f);

    public Engine Engine => engine;

    public Sprite? Sprite(string name) => sprite(name);

    /// <summary>An empty rectangle.</summary>
    public RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position,
        Vector2 size, bool active = true)
    {
        var obj = engine.Scene.CreateUiObject(name, parent, active);
        var rect = obj.rectTransform;
        // Both anchors share one point, so the rectangle does not stretch with its parent and
        // sizeDelta is its plain size.
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public RectTransform Stretch(Transform? parent, string name, bool active = true)
    {
        var obj = engine.Scene.CreateUiObject(name, parent, active);
        var rect = obj.rectTransform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.Zero;
        // With the anchors on opposite corners of the parent, sizeDelta is the difference from the
        // parent's size, so zero fills it exactly.
        rect.sizeDelta = Vector2.Zero;
        return rect;
    }

    public Image Image(RectTransform rect, string? spriteName, Color color, bool raycast = false)
    {
        var image = rect.gameObject.AddComponent<Image>();
        // A null name skips the lookup and leaves the image with its colour alone.
        image.sprite = spriteName == null ? null : sprite(spriteName);
        image.color = color;
        image.raycastTarget = raycast;
        return image;
    }

    public Text Label(RectTransform rect, string text, float size, Color color)
    {
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        return label;
    }

    /// <summary>A button with a picture, press feedback and a block for slime touches.</summary>
    public Button Button(RectTransform rect, string? spriteName, Color color, bool bounce = false)
    {
        var image = Image(rect, spriteName, color, raycast: true);
        var button = rect.gameObject.AddComponent<Button>();
        button.image = image;
        rect.gameObject.AddComponent(new ButtonPressAnimation { bounseAnimation = bounce });
        rect.gameObject.AddComponent<ClickBlockUI>();
        return button;
    }

    /// <summary>A round button: a tinted disc with an icon on it.</summary>
    public Button IconButton(RectTransform rect, string icon, Color disc, Color iconColor)
    {
        var button = Button(rect, "UI/tile", disc);
        // The glyph's size is taken once from sizeDelta: a 100 × 100 disc gets a 55 × 55 icon, and
        // resizing the disc later leaves the icon as it was.
        var glyph = Rect(rect, "icon", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, rect.sizeDelta * 0.55f);
        // Raycasts stay off here, so the disc's image remains the press target under the glyph.
        Image(glyph, icon, iconColor);
        return button;
    }
}

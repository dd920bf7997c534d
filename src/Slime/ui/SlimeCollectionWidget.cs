/*
 * Binds one slime to its tile. Initialize writes the name and icon, subscribes to the slime's
 * icon, status and progress events, and ends with one StatusUpdate, because the status may have
 * been set before the subscription. After that the events redraw the tile, while the public
 * download methods let a caller switch the badge picture and block or free the button around a
 * download.
 */
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.Ui;

/// <summary>One tile of the collection: the slime's shown name, its icon, and its download badge.</summary>
public class SlimeCollectionWidget : Component
{
    public Text? _nameWidget;
    public Image? _iconImage;
    public Image? _dlIcon;
    public SceneObject? _iconImageTransform;
    public Sprite? _dlSprite;
    public Sprite? _progressSprite;
    public Button? _btn;
    public SlimeUnit? _slime;

    /// <summary>
    /// Redirects the component references through the clone map and clears the slime, so a copy
    /// stays unbound until its own Initialize. The two sprites keep the values they were copied
    /// with.
    /// </summary>
    protected internal override void OnCloned(CloneMap map)
    {
        _nameWidget = map.Resolve(_nameWidget);
        _iconImage = map.Resolve(_iconImage);
        _dlIcon = map.Resolve(_dlIcon);
        _iconImageTransform = map.Resolve(_iconImageTransform);
        _btn = map.Resolve(_btn);
        _slime = null;
    }

    public void Initialize(SlimeUnit slime, string name, Action<SlimeUnit> action)
    {
        if (_nameWidget != null)
        {
            _nameWidget.text = name;
        }
        SetIcon(slime.icon);
        _btn?.onClick.AddListener(() => action(slime));
        slime.OnIconUpdate += () => SetIcon(slime.icon);
        slime.OnStatusUpdate += StatusUpdate;
        slime.OnDlProgressUpdate += () =>
        {
            if (_dlIcon != null)
            {
                _dlIcon.fillAmount = slime.downloadProgress;
            }
        };
        // StatusUpdate reads this field, so it has to be set first; with a null slime it would
        // take the badge branch whatever the status is.
        _slime = slime;
        StatusUpdate();
    }

    public void SetDownloadingState()
    {
        if (_dlIcon != null)
        {
            _dlIcon.sprite = _progressSprite;
        }
        if (_btn != null)
        {
            _btn.interactable = false;
        }
    }

    public void FinishDownloading()
    {
        if (_btn != null)
        {
            _btn.interactable = true;
        }
    }

    /// <summary>After a failed download the badge offers the download again.</summary>
    public void ShowDownloadAgain()
    {
        FinishDownloading();
        if (_dlIcon != null)
        {
            _dlIcon.sprite = _dlSprite;
            // The progress handler may have left the fill at a part such as 0.4, which would cut
            // the download sprite off.
            _dlIcon.fillAmount = 1f;
        }
    }

    public void StatusUpdate()
    {
        if (_slime != null && _slime.status == 0)
        {
            _iconImageTransform?.SetActive(false);
        }
        else if (_dlIcon != null)
        {
            _dlIcon.sprite = _dlSprite;
        }
    }

    private void SetIcon(Sprite? icon)
    {
        if (_iconImage != null)
        {
            _iconImage.sprite = icon;
        }
    }
}

using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Text;

namespace Ravo360.Menus;

/// <summary>
/// A button with two looks: its own sprite, sprite set and label in state 0, the state-1 ones otherwise
/// (the like and slideshow buttons).
/// </summary>
public class LabeledStateButton : Component
{
    private int _state;
    private Image? _image;
    private bool _saved;

    public Button? button;
    public Label? Label;

    public Sprite? OriginImageSprite;
    public SpriteState OriginSpriteState;
    public string OriginStateDesc = "";

    public Sprite? State1Normal;
    public SpriteState State1Sprites;
    public string State1Desc = "";

    public int State
    {
        get => _state;
        set
        {
            _state = value;
            UpdateImages();
        }
    }

    // Sprites and labels come with the scene after creation: they are saved at start, before the first draw.
    protected override void OnStart()
    {
        button ??= GetComponent<Button>();
        if (button is not null)
        {
            _image = button.SpriteTarget as Image ?? button.GetComponent<Image>();
            OriginImageSprite = _image?.Sprite;
            OriginSpriteState = button.Sprites;
            _saved = true;
        }
        UpdateImages();
    }

    public void UpdateImages()
    {
        if (button is null || !_saved) return;
        var one = _state == 1;
        if (_image is not null) _image.Sprite = one ? State1Normal : OriginImageSprite;
        button.Sprites = one ? State1Sprites : OriginSpriteState;
        if (Label is not null) Label.Text = one ? State1Desc : OriginStateDesc;
    }
}

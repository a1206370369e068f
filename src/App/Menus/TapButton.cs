using Ravo360.Engine.Core;
using Ravo360.Engine.UI.Events;

namespace Ravo360.Menus;

/// <summary>A button whose tap is handled elsewhere; its own handler does nothing.</summary>
public class TapButton : Component
{
    public Button? button;

    protected override void OnStart()
    {
        button = GetComponent<Button>();
        if (button is not null) button.OnClick += OnTap;
    }

    protected override void OnDestroy()
    {
        if (button is not null) button.OnClick -= OnTap;
    }

    public virtual void OnTap() { }
}

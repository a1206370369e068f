/*
 * Registers toggles as their Group property changes and gives them the queries and switch-offs
 * that Toggle.Set relies on. A toggle marks itself on before calling TurnOthersOff, so AnyOtherOn
 * finds it and lets the previous one go off.
 */
using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Events;

/// <summary>Keeps at most one of its toggles on; unless <see cref="AllowSwitchOff"/>, the one on cannot be switched off by itself.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? FirstOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff()
    {
        // Toggle.Set refuses to turn off the last toggle that is on unless AllowSwitchOff is true,
        // so it is raised for the loop and then restored.
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles) t.IsOn = false;
        AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle)
    {
        foreach (var t in _toggles)
            if (t != toggle && t.IsOn) return true;
        return false;
    }

    internal void TurnOthersOff(Toggle toggle)
    {
        foreach (var t in _toggles)
            if (t != toggle) t.IsOn = false;
    }
}

using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Menus;

/// <summary>
/// A sticker's animation player: any named animation but "None" makes the sticker bob gently (a slow
/// pulse of its scale), "None" puts it back at rest. Which animation plays is kept for whoever asks.
/// </summary>
public sealed class StickerAnimator : Component
{
    private const float PulseAmplitude = 0.08f;
    private const float PulsePerSecond = 2f;
    private float _time;

    public string Playing { get; private set; } = EmojiItem.NoAnimation;

    public void Play(string name)
    {
        Playing = name;
        _time = 0;
        if (name == EmojiItem.NoAnimation) Transform.LocalScale = Vector3.One;
    }

    protected override void OnUpdate()
    {
        if (Playing == EmojiItem.NoAnimation) return;
        _time += Time.DeltaTime;
        var s = 1 + PulseAmplitude * MathF.Sin(_time * PulsePerSecond * MathF.Tau);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}

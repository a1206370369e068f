namespace Ravo360.Engine.UI.Layout;

/// <summary>
/// Sizes its own rect to the minimum or preferred size of its object's layout elements (a label's text,
/// or a group's children), keeping the anchors; the pivot decides which way it grows.
/// </summary>
public sealed class ContentSizeFitter : LayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;
    private LayoutValues _committedValues;

    public FitMode HorizontalFit { get => _horizontalFit; set => Set(ref _horizontalFit, value); }
    public FitMode VerticalFit { get => _verticalFit; set => Set(ref _verticalFit, value); }

    internal override bool ControlsSelf => true;

    public override void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public override void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(RectTransform, axis) : LayoutUtility.GetPreferredSize(RectTransform, axis);
        LayoutUtility.SetSizeWithCurrentAnchors(RectTransform, axis, size);
    }

    private protected override bool InputsChangedSinceCommit() => _committedValues != LayoutValues.Of(RectTransform);

    private protected override void CommitInputs() => _committedValues = LayoutValues.Of(RectTransform);
}

namespace Ravo360.Engine.UI.Text;

/// <summary>
/// One text's last layout, kept while its settings and the atlas size stay the same, so a text that
/// did not change costs nothing per frame.
/// </summary>
public sealed class TextLayoutCache(TextLayouter layouter)
{
    private TextSettings? _settings;
    private TextLayoutResult? _result;

    public TextLayoutResult Get(TextSettings settings)
    {
        if (_result != null && settings.Equals(_settings) && _result.AtlasSizeVersion == layouter.Atlas.SizeVersion)
            return _result;
        _result = layouter.Layout(settings);
        _settings = settings;
        return _result;
    }
}

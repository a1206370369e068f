using System.Globalization;

namespace Ravo360.Engine.Storage;

/// <summary>
/// A settings key with its default and, for a number, the range it must lie in: declared once and
/// shared by everything that reads or checks the value (the settings file, the command line).
/// </summary>
public sealed record Setting<T>(string Key, T Default) where T : notnull
{
    private readonly (T Min, T Max)? _range;

    public Setting(string key, T @default, T min, T max) : this(key, @default) => _range = (min, max);

    public T Min => _range is { } r ? r.Min : throw new InvalidOperationException($"setting '{Key}' has no range");
    public T Max => _range is { } r ? r.Max : throw new InvalidOperationException($"setting '{Key}' has no range");

    public bool Allows(T value) => _range is not { } r
        || (Comparer<T>.Default.Compare(value, r.Min) >= 0 && Comparer<T>.Default.Compare(value, r.Max) <= 0);

    /// <summary>"64 to 16384", for messages.</summary>
    public string Range => string.Create(CultureInfo.InvariantCulture, $"{Min} to {Max}");
}

using System.Collections.Frozen;

namespace Ravo360.Service;

/// <summary>The service's enumerated texts: member names, read case-insensitively, 0 on anything else.</summary>
public static partial class ConstantEnumUtil
{
    /// <summary>The member named by <paramref name="value"/> (case and surrounding white space ignored), the number
    /// a text of decimal digits spells, otherwise 0. Never throws: records parse on every read.</summary>
    public static T ParseEnum<T>(string? value) where T : struct, Enum
    {
        if (value == null) return default;
        var text = value.AsSpan().Trim();
        if (text.IsEmpty) return default;
        if (IsDecimalDigits(text))
            return int.TryParse(text, System.Globalization.NumberStyles.None, null, out var n) ? (T)Enum.ToObject(typeof(T), n) : default;
        // Enum.TryParse would also take signs, hex-free numbers with spaces and comma-joined flags; only names count.
        return Names<T>.ByName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var member) ? member : default;
    }

    /// <summary>The name of the member whose value is <paramref name="e"/>; null when none has it.</summary>
    public static string? EnumAsString<T>(T e) where T : struct, Enum => Enum.GetName(e);

    private static bool IsDecimalDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }

    private static class Names<T> where T : struct, Enum
    {
        public static readonly FrozenDictionary<string, T> ByName =
            Enum.GetValues<T>().ToFrozenDictionary(v => Enum.GetName(v)!, StringComparer.OrdinalIgnoreCase);
    }
}

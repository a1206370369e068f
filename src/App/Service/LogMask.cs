namespace Ravo360.Service;

/// <summary>Request values that are credentials: logged masked, never as they are.</summary>
public static class LogMask
{
    public const string Masked = "***";

    private static readonly string[] SecretKeys = ["user_proof", "user_id_token", "securityHash", "secHash"];

    /// <summary>A field named as a proof, token, hash or password.</summary>
    public static bool IsSecret(string key) =>
        SecretKeys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase))
        || key.Contains("password", StringComparison.OrdinalIgnoreCase);

    /// <summary>The fields with every secret value replaced by <see cref="Masked"/>, in the same order.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Fields(IEnumerable<KeyValuePair<string, string>> fields) =>
        fields.Select(f => IsSecret(f.Key) ? new KeyValuePair<string, string>(f.Key, Masked) : f);
}

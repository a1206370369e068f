namespace Ravo360.Service;

/// <summary>The answer of registration and binding: the account, its security hash and its outside identities.</summary>
public class RegistrationResult
{
    public AccountDataEntry? user;
    public string? securityHash;
    public List<SnsAccount>? activeSnsAccounts;
    public string? bindingKey;
    public long generatedAt;
    public string? localSnsId;

    public SnsAccount? accountWithPlatform(ThirdPartySns s) => activeSnsAccounts?.FirstOrDefault(a => a.SnsPlatform == s);
}

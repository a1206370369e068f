namespace Ravo360.Accounts;

/// <summary>A signed-in account's credentials with the service: its id and the hash the service gave it.</summary>
public sealed class ServiceUserAuth
{
    public string UserId;
    public string SecHash;

    public ServiceUserAuth(string userId, string secHash)
    {
        UserId = userId;
        SecHash = secHash;
    }

    // The hash is a credential: never in a log line.
    public override string ToString() => "ServiceUserAuth(" + UserId + ")";
}

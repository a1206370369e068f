namespace Ravo360.Service;

/// <summary>One page of a list of accounts.</summary>
public class PagedUserData
{
    public List<AccountDataEntry>? users;
    public string? next;
}

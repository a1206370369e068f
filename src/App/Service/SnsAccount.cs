namespace Ravo360.Service;

/// <summary>An outside identity bound to an account.</summary>
public class SnsAccount : BaseDataEntry
{
    public string? snsUserId;
    public string? snsUserName;
    public string? snsPlatform;

    public ThirdPartySns SnsPlatform => ConstantEnumUtil.ParseEnum<ThirdPartySns>(snsPlatform);
}

namespace Ravo360.Service;

/// <summary>The cloud service client.</summary>
public static partial class ApiCentral
{
    /// <summary>The kind of client, sent with feed and configuration requests.</summary>
    public enum ClientCategory
    {
        Oculus_Gear = 0,
        Oculus_Rift = 1,
        HTC_Vive = 2,
        Android_Cardboard = 3,
        Android_Daydream = 4,
        IOS_Cardboard = 5,
    }
}

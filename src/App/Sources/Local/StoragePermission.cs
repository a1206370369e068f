namespace Ravo360.Sources.Local;

/// <summary>The platform's permission to read the shared photo folders.</summary>
public interface IStoragePermission
{
    bool IsGranted();

    /// <summary>Asks the user; <paramref name="answered"/> runs on the main thread with the outcome.</summary>
    void Request(Action<bool> answered);
}

/// <summary>The desktop has no runtime permissions: reading the folders is always allowed.</summary>
public sealed class GrantedStoragePermission : IStoragePermission
{
    public static readonly GrantedStoragePermission Instance = new();

    public bool IsGranted() => true;

    public void Request(Action<bool> answered) => answered(true);
}

namespace Ravo360.Platforms.Pointers;

/// <summary>
/// Which pointer the input module follows. The first pointer announced becomes current; later changes
/// come from whoever chooses between pointers (gaze or a controller).
/// </summary>
public static class PointerManager
{
    private static BasePointer? _pointer;

    /// <summary>Raised when the current pointer changes, with the previous and the new one.</summary>
    public static event Action<BasePointer?, BasePointer?>? PointerChanged;

    public static BasePointer? Pointer
    {
        get => _pointer;
        set
        {
            if (ReferenceEquals(_pointer, value)) return;
            var previous = _pointer;
            _pointer = value;
            PointerChanged?.Invoke(previous, value);
        }
    }

    public static void OnPointerCreated(BasePointer pointer)
    {
        if (_pointer is null || !IsLive(_pointer)) Pointer = pointer;
    }

    // A pointer left over from a scene that is gone gives way to the new scene's first pointer.
    private static bool IsLive(BasePointer pointer) => pointer.PointerTransform is null || !pointer.PointerTransform.SceneObject.IsDestroyed;
}

namespace Ravo360.Service;

public partial class MediaFileEntry
{
    /// <summary>The equirectangular width this file shows: a strip's faces are a quarter of it.</summary>
    public int EquiWidth()
    {
        var width = file?.imageWidth ?? 0;
        return ComponentType is MediaComponentType.CUBE_VSTRIP or MediaComponentType.LEFT_EYE_CUBE_VSTRIP
            or MediaComponentType.RIGHT_EYE_CUBE_VSTRIP ? 4 * width : width;
    }
}

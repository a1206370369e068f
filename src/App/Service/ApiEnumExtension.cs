namespace Ravo360.Service;

public static class ApiEnumExtension
{
    /// <summary>Layouts that carry two eye images; values outside the enumeration are mono.</summary>
    public static bool isStereo(this MediaType t) =>
        t is MediaType.CardboardCameraPano or MediaType.Stereo_TLBR_EquiRectangularPano or MediaType.Stereo_TRBL_EquiRectangularPano;
}

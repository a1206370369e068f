namespace Ravo360.Service;

/// <summary>Layout of a media's picture: mono, stereo stacked either way, or a Cardboard Camera photograph with separate eyes. The member names are the texts the service sends.</summary>
public enum MediaType
{
    PanoMediaTypeUnknown = 0,
    CardboardCameraPano = 1,
    EquiRectangularPano = 2,
    EquiRectangularPanoWithGMeta = 3,
    Stereo_TLBR_EquiRectangularPano = 4,
    Stereo_TRBL_EquiRectangularPano = 5,
}

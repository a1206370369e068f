namespace Ravo360.Platform;

/// <summary>How the menu texture is shown. Only the two cylinder types are ever chosen; the quads stay for completeness.</summary>
public enum EUiDisplayType
{
    EUDT_WorldGeoQuad = 0,
    EUDT_OverlayQuad = 1,
    EUDT_WorldGeoCylinder = 2,
    EUDT_OverlayCylinder = 3,
}

namespace Ravo360.Service;

/// <summary>What a tag link plays: the part of the clip (seconds; an end of 0 or less means to the end) and its kind.</summary>
public class TagLinkMedia
{
    public int atm_start_point;
    public int atm_end_point;
    public string? atm_source_type;

    private AtmSourceType sourceType;

    public AtmSourceType SourceType
    {
        get
        {
            if (sourceType == AtmSourceType.Unknown) sourceType = ConstantEnumUtil.ParseEnum<AtmSourceType>(atm_source_type);
            return sourceType;
        }
    }
}

/*
 * Pins the conversions between the service's texts and the client's enumerations, and the tables
 * that give component and counter types their settings. ParseEnum and EnumAsString are tested
 * separately and then against each other by AssertRoundTrip, so that a renamed or added member
 * that no longer reads back is noticed. The remaining tests check table rows, counter id prefixes
 * and the stereo test on media types.
 */
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Service;

public sealed class ConstantEnumUtilTests
{
    /// <summary>
    /// Surrounding white space is ignored. Plain digits are taken as the numeric value without
    /// asking whether a member has it: "6144" gives 6144, while the name "w_6144" gives 4. A number
    /// too large for the enumeration gives 0 instead of an overflow error.
    /// </summary>
    public static TheoryData<string?, int> SubTypeTexts => new()
    {
        { "w_6144", 4 },
        { "W_6144", 4 },
        { "  w_6144\t", 4 },
        { "original", 1 },
        { "", 0 },
        { "   ", 0 },
        { null, 0 },
        { "6144", 6144 },
        { "w_6144x", 0 },
        // Enum.TryParse takes these; the service's texts are names or plain digits only.
        { "-1", 0 },
        { "+3", 0 },
        { "original, w_2048", 0 },
        { "99999999999", 0 },
    };

    /// <summary>
    /// Expected values are ints, so that results without a member name, such as 6144, can be
    /// written in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(SubTypeTexts))]
    public void ParseEnum_reads_names_in_any_case_and_plain_digits_and_gives_0_for_anything_else(string? text, int expected) =>
        Assert.Equal(expected, (int)ConstantEnumUtil.ParseEnum<MediaResourceSubType>(text));

    /// <summary>
    /// A space inside a name is not forgiven: "friends only" matches no member and falls back to
    /// the zero value, expected here as Other.
    /// </summary>
    [Theory]
    [InlineData("FriendsOnly", PrivacyPolicy.FriendsOnly)]
    [InlineData("friends only", PrivacyPolicy.Other)]
    [InlineData("Stereo_TLBR_EquiRectangularPano", MediaType.Stereo_TLBR_EquiRectangularPano)]
    [InlineData("stereo_tlbr_equirectangularpano", MediaType.Stereo_TLBR_EquiRectangularPano)]
    [InlineData("Published", MediaStatus.Published)]
    [InlineData("oculus", ThirdPartySns.Oculus)]
    public void ParseEnum_finds_members_of_every_enumeration<T>(string text, T expected) where T : struct, Enum =>
        Assert.Equal(expected, ConstantEnumUtil.ParseEnum<T>(text));

    [Fact]
    public void EnumAsString_names_members_and_gives_null_for_other_values()
    {
        Assert.Equal("Android_Daydream", ConstantEnumUtil.EnumAsString((ApiCentral.ClientCategory)4));
        // Nothing is named 9, and the answer is null rather than the digits "9" that Enum.ToString
        // would give.
        Assert.Null(ConstantEnumUtil.EnumAsString((ApiCentral.ClientCategory)9));
        Assert.Equal("w_4096", ConstantEnumUtil.EnumAsString(MediaResourceSubType.w_4096));
    }

    [Fact]
    public void Every_member_name_reads_back_as_itself()
    {
        AssertRoundTrip<MediaType>();
        AssertRoundTrip<MediaComponentType>();
        AssertRoundTrip<MediaResourceSubType>();
        AssertRoundTrip<MediaStatus>();
        AssertRoundTrip<PrivacyPolicy>();
        AssertRoundTrip<ThirdPartySns>();
        AssertRoundTrip<AtmSourceType>();
        AssertRoundTrip<CounterType>();
        AssertRoundTrip<StorageBackendType>();
        AssertRoundTrip<KnownObjectTags>();
    }

    /// <summary>
    /// A member for which EnumAsString gave null would parse as 0, so the comparison fails for it
    /// unless its value is 0 itself.
    /// </summary>
    private static void AssertRoundTrip<T>() where T : struct, Enum
    {
        foreach (var v in Enum.GetValues<T>())
            Assert.Equal(v, ConstantEnumUtil.ParseEnum<T>(ConstantEnumUtil.EnumAsString(v)));
    }

    /// <summary>
    /// Samples only. The leading character belongs to the extension and varies: LEFT_EYE starts
    /// with an underscore where the other three start with a dot.
    /// </summary>
    [Theory]
    [InlineData(MediaComponentType.VR_STACKED_THUMB, ".stackvr_thumbnail.jpg", "image/jpeg")]
    [InlineData(MediaComponentType.AUDIO_TRACK, ".audio.mp3", "audio/mp3")]
    [InlineData(MediaComponentType.LEFT_EYE, "_lefteye.jpg", "image/jpeg")]
    [InlineData(MediaComponentType.VR_PAN, ".vr_pan.mp4", "video/mp4")]
    public void SettingOfComponentType_gives_the_row_of_its_type(MediaComponentType type, string extension, string mime)
    {
        var setting = ConstantEnumUtil.SettingOfComponentType(type);
        Assert.NotNull(setting);
        Assert.Equal((type, extension, mime), (setting.ComponentType, setting.Extension, setting.Mime));
    }

    /// <summary>
    /// Callers have to be ready for null, since these types are valid members that simply have no
    /// row.
    /// </summary>
    [Theory]
    [InlineData(MediaComponentType.UNKNOWN)]
    [InlineData(MediaComponentType.CUBE_VSTRIP)]
    [InlineData(MediaComponentType.LEFT_EYE_CUBE_VSTRIP)]
    [InlineData(MediaComponentType.RIGHT_EYE_CUBE_VSTRIP)]
    public void Unknown_and_cube_strip_roles_have_no_setting(MediaComponentType type) =>
        Assert.Null(ConstantEnumUtil.SettingOfComponentType(type));

    [Fact]
    public void Every_counter_has_a_three_letter_prefix_and_its_ids_go_there_and_back()
    {
        Assert.Equal("MVC", ConstantEnumUtil.SettingOfCounterType(CounterType.MediaViewCounter).IdPrefix);
        Assert.Equal("AVC", ConstantEnumUtil.SettingOfCounterType(CounterType.AlbumViewCounter).IdPrefix);
        var prefixes = Enum.GetValues<CounterType>().Select(t => ConstantEnumUtil.SettingOfCounterType(t).IdPrefix).ToList();
        // Enum.GetValues returns members by ascending value, so this list fixes the prefix of each
        // counter and also their numeric order. Ids are built from these prefixes, so changing one
        // would no longer match ids already made with it.
        Assert.Equal(["MFC", "UFM", "AFC", "UFA", "UUM", "UUA", "MVC", "AVC"], prefixes);

        var mvc = ConstantEnumUtil.SettingOfCounterType(CounterType.MediaViewCounter);
        Assert.Equal("MVC.med.1", mvc.ObjectIdToCounterId("med.1"));
        // The object id contains a dot itself, so the way back must remove only the leading "MVC."
        // and not cut at the last dot.
        Assert.Equal("med.1", mvc.CounterIdToObjectId(mvc.ObjectIdToCounterId("med.1")));
    }

    /// <summary>
    /// The cast values 6 and -1 show that a number outside the stereo layouts gives false and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(MediaType.EquiRectangularPanoWithGMeta, false)]
    [InlineData(MediaType.EquiRectangularPano, false)]
    [InlineData(MediaType.PanoMediaTypeUnknown, false)]
    [InlineData(MediaType.CardboardCameraPano, true)]
    [InlineData(MediaType.Stereo_TLBR_EquiRectangularPano, true)]
    [InlineData(MediaType.Stereo_TRBL_EquiRectangularPano, true)]
    [InlineData((MediaType)6, false)]
    [InlineData((MediaType)(-1), false)]
    public void IsStereo_is_true_only_for_the_three_two_eye_layouts(MediaType type, bool stereo) =>
        Assert.Equal(stereo, type.isStereo());
}

/*
 * Checks the members that UI records compute from their stored wire values: vectors from float
 * lists, colours from packed integers or hex text, and lookups over lists of rows. Each test fills
 * a record by hand and reads the computed member; two also encode and decode it through
 * ConfigTypeRegistry to show that the stored form carries the value. Bad or missing input is
 * expected to give a fallback, not an exception.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Config.Records;

/// <summary>The computed vectors and colour of the UI model view records.</summary>
public sealed class UiRecordTests
{
    /// <summary>
    /// One stored list is fed to four vector members of three records, so they must share one rule:
    /// a count other than three gives the zero vector. Four values are not cut down to the first
    /// three.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f, 0f, 0f)]
    [InlineData(new[] { 1f, 2f }, 0f, 0f, 0f)]
    [InlineData(new[] { 1f, 2f, 3f }, 1f, 2f, 3f)]
    [InlineData(new[] { 1f, 2f, 3f, 4f }, 0f, 0f, 0f)]
    public void A_stored_vector_reads_only_from_exactly_three_values(float[] stored, float x, float y, float z)
    {
        var avatar = new CfgAvatarInfo();
        avatar._lightDir.AddRange(stored);
        avatar._shadow_lightDir.AddRange(stored);
        var camera = new CfgCameraRenderInfo();
        camera._pos.AddRange(stored);
        var model = new CfgCameraModelData();
        model._scale.AddRange(stored);

        var expected = new Vector3(x, y, z);
        Assert.Equal(expected, avatar.lightDir);
        Assert.Equal(expected, avatar.shadow_lightDir);
        Assert.Equal(expected, camera.pos);
        Assert.Equal(expected, model.scale);
    }

    [Fact]
    public void Setting_a_vector_replaces_the_stored_values_and_survives_the_wire()
    {
        var camera = new CfgCameraModelData();
        // The two old values must go. If the setter appended, the list would hold five values and
        // the getter, which accepts exactly three, would read zero.
        camera._rot.AddRange([9f, 9f]);
        camera.rot = new Vector3(0, 180, -5.5f);

        Assert.Equal([0f, 180f, -5.5f], camera._rot);
        var decoded = ConfigTypeRegistry.Decode<CfgCameraModelData>(ConfigTypeRegistry.Encode(camera));
        Assert.Equal(new Vector3(0, 180, -5.5f), decoded.rot);
    }

    [Fact]
    public void The_light_colour_is_packed_red_in_the_top_byte_alpha_in_the_lowest()
    {
        // 0xFF000080 is above int.MaxValue, so the constant cast needs unchecked. Split by bytes
        // it reads red FF, green 00, blue 00 and alpha 80, which is 128.
        var avatar = new CfgAvatarInfo { _lightColor = unchecked((int)0xFF000080) };
        Assert.Equal(new Color32(255, 0, 0, 128), avatar.lightColor);

        avatar.lightColor = new Color32(0x12, 0x34, 0x56, 0x78);
        Assert.Equal(0x12345678, avatar._lightColor);

        // A colour with red above 127 is a negative int32 on the wire and still comes back whole.
        avatar.lightColor = new Color32(200, 100, 50, 255);
        var decoded = ConfigTypeRegistry.Decode<CfgAvatarInfo>(ConfigTypeRegistry.Encode(avatar));
        Assert.Equal(new Color32(200, 100, 50, 255), decoded.lightColor);
    }

    /// <summary>
    /// The first character is skipped and each following pair is one channel; a pair that is
    /// missing or is not hex reads 255. "#FF00" therefore gives red 255 and green 0, with blue and
    /// alpha filled as 255, and "#GG3456" loses only its red. Null and empty text give opaque
    /// white.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#FF00", 255, 0, 255, 255)]
    [InlineData("", 255, 255, 255, 255)]
    [InlineData(null, 255, 255, 255, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("#GG3456", 255, 0x34, 0x56, 255)]
    public void Style_colours_read_two_hex_digits_per_channel_after_the_lead_character(string? text, int r, int g, int b, int a) =>
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), CfgFont.ParseColor(text));

    [Fact]
    public void A_style_is_found_by_its_first_name_and_knows_its_gradient_and_outline()
    {
        var config = new CfgStyleConfig();
        // Two rows share the name "hurt", and size 30 against 12 tells which one was returned.
        // Setting upColor alone is enough for a gradient, and outLineColor alone for an outline.
        config.styleInfo.Add(new CfgStyleInfo { name = "hurt", font = new CfgFont { size = 30, upColor = "#FFFFFF" } });
        config.styleInfo.Add(new CfgStyleInfo { name = "hurt", font = new CfgFont { size = 12 } });
        config.styleInfo.Add(new CfgStyleInfo { name = "plain", font = new CfgFont { outLineColor = "#000000" } });

        var hurt = config.GetStyle("hurt")!.font!;
        Assert.Equal(30, hurt.size);
        Assert.True(hurt.HasGradient);
        Assert.False(hurt.HasOutline);
        Assert.True(config.GetStyle("plain")!.font!.HasOutline);
        Assert.Null(config.GetStyle("missing"));
    }

    /// <summary>
    /// Exactly six colon-separated parts are needed, and the two sizes must be numbers. Five parts,
    /// seven parts or "wide" as a size make the read fail without throwing. The fifth part may have
    /// a fraction, as 4.5 does.
    /// </summary>
    [Theory]
    [InlineData("Common:crit:32:32:4.5:-2", true)]
    [InlineData("Common:crit:32:32:4", false)]
    [InlineData("Common:crit:32:32:4:-2:9", false)]
    [InlineData("Common:crit:wide:32:4:-2", false)]
    [InlineData("", false)]
    public void A_combat_text_icon_needs_six_parts(string icon, bool present)
    {
        var row = new ConfHeadInfo { name = "Crit", style = "hurt", icon = icon };
        Assert.Equal(present, row.TryGetIcon(out var parsed));
        if (present)
        {
            Assert.Equal(new HeadInfoIcon("Common", "crit", 32, 32, 4.5f, -2), parsed);
        }

        Assert.Equal("hurt", row.style);
    }

    [Fact]
    public void Backdrop_preloading_stops_at_the_first_empty_name()
    {
        var preload = new ConfUIScenePreLoad();
        // The empty name ends the list and is not merely skipped, so "shop_bg" after it is not
        // preloaded.
        preload.scenename.AddRange(["bag_bg", "role_bg", "", "shop_bg"]);
        Assert.Equal(["bag_bg", "role_bg"], preload.PreloadNames);
    }

    [Fact]
    public void Head_bars_read_thirty_while_the_common_section_is_missing()
    {
        var configured = new ConfEntityHeadInfoList { common_info = new ConfCommonInfo { hide_distance = 45, head_icon_factor = 0.02f } };

        // Both getters accept a null list and then return 30. A list without common_info gives the
        // same distance, while a configured section supplies its own 45 and 0.02.
        Assert.Equal((30f, 30f), (ConfEntityHeadInfoList.GetHideDistance(null), ConfEntityHeadInfoList.GetHeadIconFactor(null)));
        Assert.Equal(30f, ConfEntityHeadInfoList.GetHideDistance(new ConfEntityHeadInfoList()));
        Assert.Equal((45f, 0.02f), (ConfEntityHeadInfoList.GetHideDistance(configured), ConfEntityHeadInfoList.GetHeadIconFactor(configured)));
    }
}

/*
 * Checks the computed properties that present stored lists and integers as vectors and colours.
 * Reading converts from the stored field and setting writes back to it, so the tests look at both
 * sides. Two of them also encode and decode the record, because the stored form is what travels on
 * the wire.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Config.Records;

/// <summary>The computed vectors and colour of the UI model view records.</summary>
public sealed class UiRecordTests
{
    /// <summary>
    /// Two or four values give the zero vector: a list of the wrong length is neither padded nor
    /// cut. Only the row with exactly three yields (1, 2, 3).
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
        // Two old values are left in place first, so a setter that only appended would end up with
        // five.
        camera._rot.AddRange([9f, 9f]);
        camera.rot = new Vector3(0, 180, -5.5f);

        Assert.Equal([0f, 180f, -5.5f], camera._rot);
        var decoded = ConfigTypeRegistry.Decode<CfgCameraModelData>(ConfigTypeRegistry.Encode(camera));
        Assert.Equal(new Vector3(0, 180, -5.5f), decoded.rot);
    }

    [Fact]
    public void The_light_colour_is_packed_red_in_the_top_byte_alpha_in_the_lowest()
    {
        // 0xFF000080 splits into FF, 00, 00, 80, which is red 255, green 0, blue 0 and alpha 128.
        // The cast is unchecked because the value does not fit a positive int.
        var avatar = new CfgAvatarInfo { _lightColor = unchecked((int)0xFF000080) };
        Assert.Equal(new Color32(255, 0, 0, 128), avatar.lightColor);

        avatar.lightColor = new Color32(0x12, 0x34, 0x56, 0x78);
        // Four different bytes show the order: 12 red, 34 green, 56 blue, 78 alpha.
        Assert.Equal(0x12345678, avatar._lightColor);

        // A colour with red above 127 is a negative int32 on the wire and still comes back whole.
        avatar.lightColor = new Color32(200, 100, 50, 255);
        var decoded = ConfigTypeRegistry.Decode<CfgAvatarInfo>(ConfigTypeRegistry.Encode(avatar));
        Assert.Equal(new Color32(200, 100, 50, 255), decoded.lightColor);
    }
}

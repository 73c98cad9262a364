/*
 * Drives the panel facade from Lua and compares what scripts read back, or what the engine
 * component holds, with the values they set. Each test passes its setup calls as the body of the
 * panel's OnStart, then queries the open panel through handles the script kept in its table X.
 */
using Tovrin.Common.Config;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Geometry and input-field settings through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeLayoutTests : PanelFixture
{
    private const string Field = """{"name": "Name", "rect": {"sizeDelta": [200, 40]}, "components": [{"type": "InputField"}]}""";

    /// <summary>
    /// The order matters: the template must be written before Start, which hands the packages to
    /// the resource start-up, and the script must be loaded before Open, which makes OnStart run.
    /// </summary>
    private LuaManager OpenWith(string onStart)
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", ButtonJson("Ok"), ButtonJson("Box"), Field));
        Start();
        var host = Lua("P = PanelManager\nX = {}\nfunction X.OnStart(id)\nX.id = id\n" + onStart + "\nend");
        Open("X");
        return host;
    }

    /// <summary>
    /// Joins an indexed result into one string, counting from 0 to its length minus one, so a
    /// position reads as "10 25 0". A nil result becomes the word nil.
    /// </summary>
    private static string Text(LuaManager host, string expression) =>
        (string)host.lua!.DoString("local t = " + expression + "; if t == nil then return 'nil' end; "
            + "local s = {} for i = 0, #t - 1 do s[#s + 1] = tostring(t[i]) end return table.concat(s, ' ')")[0]!;

    [Fact]
    public void The_anchored_position_a_script_sets_is_the_one_it_reads_back_and_missing_handles_answer_nil()
    {
        var host = OpenWith("""
            X.r = P.GetPanelComponent(id, 15, "Ok")
            P.SetLocalPosition(id, X.r, 10, 20, 0)
            P.SetLocalPosY(id, X.r, 25)
            P.SetLocalScale(id, X.r, 2, 2, 1)
            P.SetLocalPosition(id, 9, 1, 1, 1)
            """);

        // X stays 10 from the first call and Y is 25, because SetLocalPosY replaces only the 20.
        // The write to handle 9, which was never handed out, changes nothing.
        Assert.Equal("10 25 0", Text(host, "P.GetArchoredPosition(X.id, X.r)"));
        Assert.Equal("2 2 1", Text(host, "P.GetLocalScale(X.id, X.r)"));
        Assert.Equal("nil", Text(host, "P.GetArchoredPosition(X.id, 9)"));
        Assert.Equal("nil", Text(host, "P.GetDeltaSize(99, X.r)"));
        Assert.Equal("nil", Text(host, "P.GetDeltaSize(X.id, 5, X.r)"));
    }

    [Fact]
    public void SetDeltaSize_keeps_fractions_on_a_panel_and_cuts_them_toward_zero_on_a_sub_control()
    {
        var host = OpenWith("""
            X.r = P.GetPanelComponent(id, 15, "Ok")
            X.sub = P.GetPanelComponent(id, 14, "Box")
            X.subRect = P.GetPanelComponent(id, X.sub, 15, "")
            P.SetDeltaSize(id, X.r, 10.5, 20.25)
            P.SetDeltaSize(id, X.sub, X.subRect, 10.7, -20.2)
            """);

        Assert.Equal("10.5 20.25", Text(host, "P.GetDeltaSize(X.id, X.r)"));
        // 10.7 becomes 10, where rounding would give 11, and -20.2 becomes -20, where rounding
        // down would give -21.
        Assert.Equal("10 -20", Text(host, "P.GetDeltaSize(X.id, X.sub, X.subRect)"));
    }

    [Fact]
    public void Input_fields_append_text_and_ignore_a_negative_limit_and_an_unknown_type()
    {
        var host = OpenWith("""
            X.f = P.GetPanelComponent(id, 9, "Name")
            P.SetInputFieldValue(id, X.f, "ab")
            P.AddInputFieldValue(id, X.f, "c")
            P.SetInputLimit(id, X.f, 8)
            P.SetInputLimit(id, X.f, -1)
            P.SetInputType(id, X.f, 2)
            P.SetInputType(id, X.f, 3)
            """);
        var field = Panels.GetPanelInfo("X").panelObject!.Transform.Find("Name")!.Owner.GetComponent<InputField>()!;

        Assert.Equal("abc", host.lua!.DoString("return P.GetInputFieldValue(X.id, X.f)")[0]);
        // The later call with -1 leaves the limit at 8; likewise type 3 leaves the Password type
        // that 2 had set.
        Assert.Equal(8, field.CharacterLimit);
        Assert.Equal(InputField.InputTypes.Password, field.InputType);
    }
}

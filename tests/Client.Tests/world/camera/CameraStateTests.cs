/*
 * Checks how CameraControl picks, applies and eases between named camera states, together with the
 * angle clamp and the JSON list parser it relies on. The constructor puts a Camera and a
 * CameraControl on one object and loads four states, whose order matters because the tests compare
 * indexes. A test then switches state by name and compares three things: the applied state in
 * curCameraStateInfo, the goal in lerpCameraStateInfo, and the live view values such as viewDis
 * and the field of view. A smooth switch leaves the applied state behind the goal until enough
 * frames have run.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>Camera states: the list, lock variants, switching at once or gradually, the lock setting and the angle clamp.</summary>
[Collection(TestWorld.Collection)]
public sealed class CameraStateTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly Camera m_camera;
    private readonly CameraControl m_control;

    public CameraStateTests()
    {
        var rig = new SceneObject("Main Camera") { Tag = "MainCamera" };
        m_camera = rig.AddComponent<Camera>();
        // 50 matches no state in the list (45, 60 and 70), so a field of view taken from a state
        // can't be mistaken for the starting one.
        m_camera.FieldOfView = 50f;
        m_control = rig.AddComponent<CameraControl>();
        // First must stay at index 0, where unknown names end up, and High at index 3. High has no
        // High_L partner on purpose of the fallback test, and fields left out of an entry take the
        // defaults of the state class.
        m_control.m_CameraStateInfoList = CameraStateInfoList.Parse("""
            { "m_CameraStateInfoList": [
              { "m_Name": "First", "m_Distance": 7, "m_FieldOfView": 45 },
              { "m_Name": "Normal", "m_Distance": 10, "m_MouseX": 30, "m_MouseY": 40, "m_FieldOfView": 60 },
              { "m_Name": "Normal_L", "m_Distance": 8, "m_MouseX": 45, "m_MouseY": 20 },
              { "m_Name": "High", "m_Distance": 10, "m_MouseX": 30, "m_MouseY": 40, "m_Height": 3, "m_FieldOfView": 70, "m_StaZoomAngle": [70, 40] }
            ] }
            """);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Whole turns come off before the clamp: 725 - 720 = 5 and -725 + 720 = -5. A multiple of 360
    /// stops at 360 and not at 0, as 720 and 3600000 show, and NaN gives the minimum.
    /// </summary>
    [Theory]
    [InlineData(725f, 0f, 80f, 5f)]
    [InlineData(-10f, 0f, 80f, 0f)]
    [InlineData(-725f, -80f, 80f, -5f)]
    [InlineData(720f, 0f, 400f, 360f)]
    [InlineData(3600000f, -1000f, 1000f, 360f)]
    [InlineData(float.NaN, 10f, 80f, 10f)]
    public void ClampAngleValBringsTheAngleWithinATurnThenClamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraStateExtensions.ClampAngleVal(angle, min, max), 2);

    [Theory]
    [InlineData(false, false, "Normal", 10f)]
    [InlineData(true, false, "Normal_L", 8f)]
    [InlineData(false, true, "Normal_L", 8f)]
    public void TheLockSettingOrLockViewPicksTheLockVariant(bool lockSetting, bool lockView, string applied, float distance)
    {
        m_control.lockSetting = lockSetting;
        m_control.cameraView = lockView ? ECameraView.ECameraView_Lock : ECameraView.ECameraView_Free;
        m_control.ChangeCameraState("Normal", false);

        Assert.Equal(applied, m_control.GetCurCameraStateName());
        Assert.Equal(distance, m_control.viewDis);
        // currentState keeps the name that was asked for, while GetCurCameraStateName gives the
        // variant in use.
        Assert.Equal("Normal", m_control.currentState);
    }

    [Fact]
    public void WithoutALockVariantTheLockKeepsThePlainState()
    {
        m_control.lockSetting = true;
        m_control.ChangeCameraState("High", false);
        Assert.Equal("High", m_control.GetCurCameraStateName());
    }

    [Fact]
    public void AnUnknownNameTakesTheFirstEntryWithoutMovingTheCamera()
    {
        m_control.ChangeCameraState("Normal", false);
        m_control.ChangeCameraState("Nowhere", false);

        Assert.Equal("First", m_control.GetCurCameraStateName());
        // The fallback brings First's name, index and field of view, but the distance stays at
        // Normal's 10 and does not become First's 7.
        Assert.Equal(10f, m_control.viewDis);
        Assert.Equal(0, m_control.index);
        Assert.Equal(45f, m_camera.FieldOfView);
    }

    [Fact]
    public void ASmoothSwitchChangesTheViewAtOnceAndKeepsTheAppliedName()
    {
        m_control.ChangeCameraState("Normal", false);
        m_control.ChangeCameraState("High", true);

        Assert.Equal(70f, m_camera.FieldOfView);
        Assert.Equal("Normal", m_control.GetCurCameraStateName());
        Assert.Equal(3, m_control.index);
        // The height and zoom angles are still Normal's. Its entry sets neither, so 1.5 and (80,
        // 45) are the defaults, while High's 3 and (70, 40) wait in the goal.
        Assert.Equal(1.5f, m_control.curCameraStateInfo.m_Height);
        Assert.Equal(new System.Numerics.Vector2(80, 45), m_control.curCameraStateInfo.m_StaZoomAngle);
    }

    [Theory]
    [InlineData("Normal", "High")]
    [InlineData("High", "Normal")]
    public void AHeightChangeGlidesUntilWithinTheTolerance(string from, string to)
    {
        m_control.ChangeCameraState(from, false);
        m_control.ChangeCameraState(to, true);
        var target = m_control.lerpCameraStateInfo.m_Height;
        // The cap of 500 turns a glide that never settles into a failed count instead of an
        // endless loop.
        var frames = 0;
        while (CameraStateExtensions.IsNeedSlerpState(m_control.curCameraStateInfo, m_control.lerpCameraStateInfo) && frames < 500)
        {
            HeadlessHost.Step();
            frames++;
        }

        // 5% of 1.5 m a frame: 67 frames to come within 5 cm, and no final snap.
        Assert.Equal(67, frames);
        var left = MathF.Abs(m_control.curCameraStateInfo.m_Height - target);
        // After 67 frames 1.5 × 0.95^67, about 0.048 m, is left. The lower bound would catch a
        // snap to the goal, and the extra step below shows that the glide has really stopped.
        Assert.InRange(left, 0.001f, 0.05f);
        HeadlessHost.Step();
        Assert.Equal(left, MathF.Abs(m_control.curCameraStateInfo.m_Height - target));
    }

    [Fact]
    public void SettingTheLockToItsValueChangesNothing()
    {
        // No state in the list has a distance of 12 or a yaw of 99, so these values survive only
        // if setting the lock to the value it already has applies nothing.
        m_control.ChangeCameraState("Normal", false);
        (m_control.viewDis, m_control.zoomAngleX) = (12f, 99f);

        m_control.lockSetting = false;
        Assert.Equal(("Normal", 12f, 99f, false), (m_control.GetCurCameraStateName(), m_control.viewDis, m_control.zoomAngleX, m_control.isCanLerpCamera));

        // A real change of the setting applies the lock variant at once, without another
        // ChangeCameraState call.
        m_control.lockSetting = true;
        Assert.Equal(("Normal_L", 8f, true), (m_control.GetCurCameraStateName(), m_control.viewDis, m_control.isCanLerpCamera));
    }

    [Fact]
    public void TheSceneLockReadsTrueOnlyWithoutThePlayersLock()
    {
        m_control.isLockCamera = true;
        Assert.True(m_control.isLockCamera);
        Assert.Equal(ECameraView.ECameraView_Lock, m_control.cameraView);
        m_control.lockSetting = true;
        Assert.False(m_control.isLockCamera);
    }

    /// <summary>
    /// The flag of SetCameraState runs the other way from that of ChangeCameraState: true here
    /// applies at once, while true there asks for a smooth switch.
    /// </summary>
    [Fact]
    public void AForcedStateAppliesAtOnceAndAnEasedOneJumpsOnlyDistanceAndAngles()
    {
        m_control.SetCameraState("Normal", true);
        Assert.Equal(("Normal", 10f), (m_control.GetCurCameraStateName(), m_control.viewDis));
        Assert.Equal(30f, m_control.zoomAngleX, 3);
        Assert.Equal(40f, m_control.zoomAngleY, 3);

        m_control.SetCameraState("High", false);
        Assert.Equal("Normal", m_control.GetCurCameraStateName());
        // The eased call takes its first step itself, before any frame runs: 1.5 + 5% of (3 - 1.5)
        // = 1.575.
        Assert.Equal(1.575f, m_control.curCameraStateInfo.m_Height, 3);
    }

    /// <summary>
    /// The rows break the list in different ways: empty, under another key, a number given as text,
    /// a pair with one value, an entry that is no object, and text that is not JSON. Assert.Throws
    /// wants the exact type, so a JSON exception let through by the parser would fail.
    /// </summary>
    [Theory]
    [InlineData("""{ "m_CameraStateInfoList": [] }""")]
    [InlineData("""{ "states": [ {} ] }""")]
    [InlineData("""{ "m_CameraStateInfoList": [ { "m_Distance": "far" } ] }""")]
    [InlineData("""{ "m_CameraStateInfoList": [ { "m_StaZoomAngle": [1] } ] }""")]
    [InlineData("""{ "m_CameraStateInfoList": [ 3 ] }""")]
    [InlineData("""not json""")]
    public void AListOutOfShapeIsRefused(string json) =>
        Assert.Throws<InvalidDataException>(() => CameraStateInfoList.Parse(json));

    [Fact]
    public void TheDemoListHasTheStatesTheGameAsksFor()
    {
        // The search climbs from the test's output folder until a parent holds content/Resources.
        // At the drive's root Parent is null, which ends the loop, and the next use of folder then
        // fails the test.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !Directory.Exists(Path.Combine(folder.FullName, "content", "Resources")))
        {
            folder = folder.Parent;
        }

        var file = Path.Combine(folder!.FullName, "content", "Resources", "Camera", "CameraStateInfoList.json");
        var list = CameraStateInfoList.Parse(File.ReadAllText(file));

        Assert.Contains(list.m_CameraStateInfoList, s => s.m_Name == "Normal");
        Assert.Contains(list.m_CameraStateInfoList, s => s.m_Name == "Normal_L");
        Assert.All(list.m_CameraStateInfoList, s => Assert.InRange(s.m_FieldOfView, 1f, 179f));
    }
}

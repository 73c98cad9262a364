/*
 * Runs a Lua table of calls that mirrors the facade and compares the two name by name. The test
 * builds a panel with a button, a text, an input field and a nested sub-control, loads the Lua
 * fixture and opens the panel. A second script collects the control ids into a context table and
 * passes it to Smoke.Run. Run first lists the names that exist on one side only, then executes
 * each entry, where a wrong result type raises a Lua error. The two lists come back to C# and must
 * both be empty.
 */
using Tovrin.Common.Config;

namespace Tovrin.Tests.UI;

/// <summary>
/// A fixture panel whose script calls every operation the facade exposes, in each of its forms, and checks the
/// kind of each result: a renamed, dropped or mistyped binding fails here.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeSmokeTests : PanelFixture
{
    /// <summary>
    /// Each entry of S carries the exact name of a facade function and calls it in its forms,
    /// commonly once on the panel and once through the sub-control c.s. A new facade function needs
    /// an entry here, or Run reports it as missing. The helper "is" checks the result type: a
    /// string where a number is due raises "number expected, got string", and level 2 puts the
    /// error at the entry that made the call. S and Smoke are one table, which is why Run has to
    /// skip its own name in the loops.
    /// </summary>
    private const string Fixture = """
        local P = PanelManager
        local f = function() end
        local function is(kind, v) if type(v) ~= kind then error(kind .. " expected, got " .. type(v), 2) end return v end
        Smoke = {}
        local S = Smoke
        -- ids: the panel (id), a button (b), a plain object (o), a rectangle (r), a text (t), a field (fi), a sub-control (s) and its button (sb).
        S.ShowPanel = function(c) P.ShowPanel("Ghost", 2) end
        S.ShowShareCanvas = function(c) P.ShowShareCanvas(false) end
        S.IsShowMainRoot = function(c) is("boolean", P.IsShowMainRoot()) end
        S.IsShowPopRoot = function(c) is("boolean", P.IsShowPopRoot()) end
        S.IsInitOver = function(c) is("boolean", P.IsInitOver("XPanel")) end
        S.IsActiveAndEnabled = function(c) is("boolean", P.IsActiveAndEnabled("XPanel")) end
        S.IsChildActiveAndEnabled = function(c) is("boolean", P.IsChildActiveAndEnabled("XPanel", "Ok")) end
        S.GetUIObjForPath = function(c) is("number", P.GetUIObjForPath("XPanel/Ok")) end
        S.CloseAllUI = function(c) is("number", P.CloseAllUI()) end
        S.CloseAllUIByGuide = function(c) is("number", P.CloseAllUIByGuide("XPanel")) end
        S.IsPanelLayerVisible = function(c) is("boolean", P.IsPanelLayerVisible(3)) end
        S.GetLuaBehaviourByID = function(c) is("userdata", P.GetLuaBehaviourByID(c.id)) end
        S.LoadPrefabid = function(c) P.LoadPrefabid(c.id, "x", f) end
        S.Print64Numb = function(c) P.Print64Numb(5) end
        S.ReplacePanelBg = function(c) P.ReplacePanelBg("XPanel", "bg") end
        S.RemovePanelBg = function(c) P.RemovePanelBg("XPanel") end
        S.RemoveAllPanelBg = function(c) P.RemoveAllPanelBg() end
        S.IsPanelVisible = function(c) is("boolean", P.IsPanelVisible("XPanel", 1)) end
        S.GetPanelComponent = function(c) is("number", P.GetPanelComponent(c.id, 3, "Ok")) is("number", P.GetPanelComponent(c.id, c.s, 3, "Ok")) end
        S.GetChildComponent = function(c) is("number", P.GetChildComponent(c.id, c.o, 2, "Text")) is("number", P.GetChildComponent(c.id, c.s, 0, 3, "Ok")) end
        S.SetActive = function(c) P.SetActive(c.id, c.o, 13, 1) P.SetActive(c.id, c.s, 0, 3, 1) end
        S.ActiveSelf = function(c) is("number", P.ActiveSelf(c.id, c.o, 13)) is("number", P.ActiveSelf(c.id, c.s, c.sb, 3)) end
        S.SetTextValue = function(c) P.SetTextValue(c.id, c.t, "t") P.SetTextValue(c.id, c.s, 0, "t") end
        S.GetTextValue = function(c) is("string", P.GetTextValue(c.id, c.t)) is("string", P.GetTextValue(c.id, c.s, 0)) end
        S.SetTextSize = function(c) P.SetTextSize(c.id, c.t, 20) P.SetTextSize(c.id, c.s, 0, 20) end
        S.SetTextColor = function(c) P.SetTextColor(c.id, c.t, {1, 2, 3, 4}) P.SetTextColor(c.id, c.s, 0, {1, 2, 3, 4})
          P.SetTextColor(c.id, c.t, 1, 1, 1, 1) P.SetTextColor(c.id, c.s, 0, 1, 1, 1, 1) end
        S.SetRichTextValue = function(c) P.SetRichTextValue(c.id, c.t, "r") P.SetRichTextValue(c.id, c.s, 0, "r") end
        S.GetRichTextHeight = function(c) is("number", P.GetRichTextHeight(c.id, c.t)) is("number", P.GetRichTextHeight(c.id, c.s, 0)) end
        S.GetTextPreferredHeight = function(c) is("number", P.GetTextPreferredHeight(c.id, c.t)) is("number", P.GetTextPreferredHeight(c.id, c.s, 0)) end
        S.GetTextPreferredWidth = function(c) is("number", P.GetTextPreferredWidth(c.id, c.t)) is("number", P.GetTextPreferredWidth(c.id, c.s, 0)) end
        S.SetTextGradient = function(c) P.SetTextGradient(c.id, 0, "#fff", "#000") P.SetTextGradient(c.id, c.s, 0, "#fff", "#000") end
        S.SetOutlineColor = function(c) P.SetOutlineColor(c.id, 0, "#fff") P.SetOutlineColor(c.id, c.s, 0, "#fff") end
        S.SetOutlineWidth = function(c) P.SetOutlineWidth(c.id, 0, 1) P.SetOutlineWidth(c.id, c.s, 0, 1) end
        S.SetTypewriterCount = function(c) P.SetTypewriterCount(c.id, c.s, 0, 1) end
        S.SetInputFieldValue = function(c) P.SetInputFieldValue(c.id, c.fi, "v") end
        S.GetInputFieldValue = function(c) is("string", P.GetInputFieldValue(c.id, c.fi)) end
        S.AddInputFieldValue = function(c) P.AddInputFieldValue(c.id, c.fi, "w") end
        S.SetInputLimit = function(c) P.SetInputLimit(c.id, c.fi, 4) end
        S.SetInputType = function(c) P.SetInputType(c.id, c.fi, 0) end
        S.SetToggleisOn = function(c) P.SetToggleisOn(c.id, 0, true) P.SetToggleisOn(c.id, c.s, 0, true) end
        S.GetToggleValue = function(c) is("number", P.GetToggleValue(c.id, 0)) is("number", P.GetToggleValue(c.id, c.s, 0)) end
        S.OnToggleValueChange = function(c) P.OnToggleValueChange(c.id, 0, f) P.OnToggleValueChange(c.id, c.s, 0, f) end
        S.SetSliderValue = function(c) P.SetSliderValue(c.id, 0, 1) P.SetSliderValue(c.id, c.s, 0, 1) end
        S.QuickSetSliderValue = function(c) P.QuickSetSliderValue(c.id, 0, 1) P.QuickSetSliderValue(c.id, c.s, 0, 1) end
        S.NotFirstSetSliderValue = function(c) P.NotFirstSetSliderValue(c.id, 0, 1) P.NotFirstSetSliderValue(c.id, c.s, 0, 1) end
        S.SetTaskSlider = function(c) P.SetTaskSlider(c.id, 0, 1, false) P.SetTaskSlider(c.id, c.s, 0, 1, true) end
        S.SetSliderDelayTime = function(c) P.SetSliderDelayTime(c.id, 0, 1) P.SetSliderDelayTime(c.id, c.s, 0, 1) end
        S.SetSliderSubTime = function(c) P.SetSliderSubTime(c.id, 0, 1) P.SetSliderSubTime(c.id, c.s, 0, 1) end
        S.SetIsNewSlider = function(c) P.SetIsNewSlider(c.id, 0, true) P.SetIsNewSlider(c.id, c.s, 0, true) end
        S.SetSliderMinValue = function(c) P.SetSliderMinValue(c.id, 0, 0) end
        S.SetSliderMaxValue = function(c) P.SetSliderMaxValue(c.id, 0, 1) end
        S.GetSliderValue = function(c) is("number", P.GetSliderValue(c.id, 0)) end
        S.GetSliderMinValue = function(c) is("number", P.GetSliderMinValue(c.id, 0)) end
        S.GetSliderMaxValue = function(c) is("number", P.GetSliderMaxValue(c.id, 0)) end
        S.OnSliderValueChanged = function(c) P.OnSliderValueChanged(c.id, 0, f) P.OnSliderValueChanged(c.id, c.s, 0, f) end
        S.SetSwitchBtnValue = function(c) P.SetSwitchBtnValue(c.id, 0, 1) P.SetSwitchBtnValue(c.id, c.s, 0, 1) end
        S.OnSwitchBtnValueChanged = function(c) P.OnSwitchBtnValueChanged(c.id, 0, f) P.OnSwitchBtnValueChanged(c.id, c.s, 0, f) end
        S.SetDoubleDeckSliderValue = function(c) P.SetDoubleDeckSliderValue(c.id, 0, 1, 2, 3) P.SetDoubleDeckSliderValue(c.id, c.s, 0, 1, 2, 3) end
        S.OnChangeValue = function(c) P.OnChangeValue(c.id, 0, 5, f) end
        S.OnChangeRemove = function(c) P.OnChangeRemove(c.id, 0, 5) end
        S.SetLocalPosition = function(c) P.SetLocalPosition(c.id, c.r, 1, 2, 0) P.SetLocalPosition(c.id, c.s, 0, 1, 2, 0) end
        S.SetLocalPosX = function(c) P.SetLocalPosX(c.id, c.r, 1) P.SetLocalPosX(c.id, c.s, 0, 1) end
        S.SetLocalPosY = function(c) P.SetLocalPosY(c.id, c.r, 1) P.SetLocalPosY(c.id, c.s, 0, 1) end
        S.SetPosition = function(c) P.SetPosition(c.id, c.r, 1, 2, 0) P.SetPosition(c.id, c.s, 0, 1, 2, 0) end
        S.SetLocalScale = function(c) P.SetLocalScale(c.id, c.r, 1, 1, 1) P.SetLocalScale(c.id, c.s, 0, 1, 1, 1) end
        S.SetDeltaSize = function(c) P.SetDeltaSize(c.id, c.r, 200, 60) P.SetDeltaSize(c.id, c.s, 0, 200, 60) end
        S.GetArchoredPosition = function(c) is("userdata", P.GetArchoredPosition(c.id, c.r)) P.GetArchoredPosition(c.id, c.s, 0) end
        S.GetLocalPosition = function(c) is("userdata", P.GetLocalPosition(c.id, c.r)) P.GetLocalPosition(c.id, c.s, 0) end
        S.GetPosition = function(c) is("userdata", P.GetPosition(c.id, c.r)) P.GetPosition(c.id, c.s, 0) end
        S.GetLocalScale = function(c) is("userdata", P.GetLocalScale(c.id, c.r)) P.GetLocalScale(c.id, c.s, 0) end
        S.GetDeltaSize = function(c) is("userdata", P.GetDeltaSize(c.id, c.r)) P.GetDeltaSize(c.id, c.s, 0) end
        S.SetScreenPosition = function(c) P.SetScreenPosition(c.id, c.r, 1, 2, 0) P.SetScreenPosition(c.id, c.s, 0, 1, 2, 0) end
        S.SetLocalRotation = function(c) P.SetLocalRotation(c.id, c.r, 0, 0, 0) P.SetLocalRotation(c.id, c.s, 0, 0, 0, 0) end
        S.SetWidth = function(c) P.SetWidth(c.id, c.r, 200) P.SetWidth(c.id, c.s, 0, 200) end
        S.SetHeight = function(c) P.SetHeight(c.id, c.r, 60) P.SetHeight(c.id, c.s, 0, 60) end
        S.SetAnchor = function(c) P.SetAnchor(c.id, c.r, 0.5, 0.5, 0.5, 0.5) P.SetAnchor(c.id, c.s, 0, 0.5, 0.5, 0.5, 0.5) end
        S.SetPivotAndAlignmentIcon2 = function(c) P.SetPivotAndAlignmentIcon2(c.id, c.r, 0, "i", 0, 1, 1, 1, 0, 0) P.SetPivotAndAlignmentIcon2(c.id, c.s, 0, 0, "i", 0, 1, 1, 1, 0, 0) end
        S.SetParent = function(c) P.SetParent(c.id, c.r, "Nowhere") P.SetParent(c.id, c.s, 0, "Nowhere") end
        S.SetControlLuaParent = function(c) P.SetControlLuaParent(c.id, c.s, 99) end
        S.SetAsFirstSibling = function(c) P.SetAsFirstSibling(c.id, c.r) P.SetAsFirstSibling(c.id, c.s, 0) end
        S.SetAsLastSibling = function(c) P.SetAsLastSibling(c.id, c.r) P.SetAsLastSibling(c.id, c.s, 0) end
        S.GetScreenPosition = function(c) is("userdata", P.GetScreenPosition(c.id, c.r)) P.GetScreenPosition(c.id, c.s, 0) end
        S.GetComponentParent = function(c) is("userdata", P.GetComponentParent(c.id, c.r)) P.GetComponentParent(c.id, c.s, 0) end
        S.GetPosByObjPath = function(c) is("userdata", P.GetPosByObjPath("XPanel/Ok")) end
        S.SetVerticalLayout = function(c) P.SetVerticalLayout(c.id, c.o, 1) P.SetVerticalLayout(c.id, c.s, 0, 2) end
        S.OnInputValueChanged = function(c) P.OnInputValueChanged(c.id, c.fi, f) P.OnInputValueChanged(c.id, c.s, 0, f) end
        S.StartRecording = function(c) is("number", P.StartRecording()) end
        S.StopRecording = function(c) is("number", P.StopRecording(false)) end
        S.PlayReocrdFile = function(c) is("number", P.PlayReocrdFile("f")) end
        S.StopPlayReocrdFile = function(c) is("number", P.StopPlayReocrdFile()) end
        S.DownloadRecordedVoiceFile = function(c) is("number", P.DownloadRecordedVoiceFile("f")) end
        S.IsSpeaking = function(c) is("number", P.IsSpeaking()) end
        S.ChangeRealTimeVoiceSpeakerState = function(c) is("number", P.ChangeRealTimeVoiceSpeakerState(true)) end
        S.ChangeRealTimeVoiceMicState = function(c) is("number", P.ChangeRealTimeVoiceMicState(true)) end
        S.LeaveGuildRoom = function(c) P.LeaveGuildRoom() end
        S.AnchorJoinGuildRoom = function(c) P.AnchorJoinGuildRoom("r") end
        S.AudienceJoinGuildRoom = function(c) P.AudienceJoinGuildRoom("r") end
        S.LeaveRoom = function(c) is("number", P.LeaveRoom("r")) end
        S.SetVoiceModel = function(c) P.SetVoiceModel(0) end
        S.ForbidMembVoice = function(c) is("number", P.ForbidMembVoice(1, true, "r")) end
        S.SetSpeakVolume = function(c) P.SetSpeakVolume(5) end
        S.SetMicVolume = function(c) P.SetMicVolume(5) end
        S.ShowGuide = function(c) is("number", P.ShowGuide("XPanel/Ok", 3, false, false, 1)) end
        S.CloseGuide = function(c) is("number", P.CloseGuide()) end
        S.CheckGuidePath = function(c) is("number", P.CheckGuidePath("XPanel/Ok", 3)) end
        S.GetGuideTargetPosition = function(c) is("nil", P.GetGuideTargetPosition()) end
        S.GetGuideTargetSize = function(c) P.ShowGuide("XPanel/Ok", 3, false, false, 1) is("nil", P.GetGuideTargetSize()) end -- no guide panel, no mask: no rectangle
        S.PlayBgCyc = function(c) P.PlayBgCyc() end
        S.ShowAvatarByNpcId = function(c) P.ShowAvatarByNpcId(c.id, 0, 1, 1, f) end
        S.ShowUserAvatar = function(c) P.ShowUserAvatar(c.id, 0, f) end
        S.ShowFashionAvatar = function(c) P.ShowFashionAvatar(c.id, 0, 1, 2, 3, 4) end
        S.ShowPlayerAvatar = function(c) P.ShowPlayerAvatar(c.id, 0, 1, 2, 3, "EOccupation_1", 0) end
        S.ShowWingAvatar = function(c) P.ShowWingAvatar(c.id, 0, 1) end
        S.ShowFxAvatar = function(c) P.ShowFxAvatar(c.id, 0, 1, 2) end
        S.ShowMagicWeaponAvatar = function(c) P.ShowMagicWeaponAvatar(c.id, 0, 1) end
        S.ShowMountAvatar = function(c) P.ShowMountAvatar(c.id, 0, 1) end
        S.ShowPetAvatar = function(c) P.ShowPetAvatar(c.id, 0, 1) end
        S.ShowUserAvatarWithWeaponId = function(c) P.ShowUserAvatarWithWeaponId(c.id, 0, 1) end
        S.ShowGodWeaponAvatarById = function(c) P.ShowGodWeaponAvatarById(c.id, 0, 1, 1) end
        S.ShowAvatarAin = function(c) P.ShowAvatarAin(c.id, 0, 1) end
        S.ClearSimpleAniFsm = function(c) P.ClearSimpleAniFsm(c.id, 0) end
        S.ShowAvatarDongbuAnim = function(c) P.ShowAvatarDongbuAnim(c.id, 0, 1, "clip") end
        S.SetAvatarProperty = function(c) P.SetAvatarProperty(c.id, 0, 1) end
        S.AddAvatarAfxID = function(c) P.AddAvatarAfxID(c.id, 0, 1) end
        S.SetAvatarRotate = function(c) P.SetAvatarRotate(c.id, 0, true) end
        S.SetAvatarAniFsm = function(c) P.SetAvatarAniFsm(c.id, 0, 1, 2) end
        S.SetCameraType = function(c) P.SetCameraType(c.id, 0, "Perspective") end
        S.ShowPlayerAvatarEx = function(c) P.ShowPlayerAvatarEx(c.id, 0, "1", 1, 2, 3, f) end
        S.ShowMountAvatarEx = function(c) P.ShowMountAvatarEx(c.id, 0, 1, f) end
        S.ShowPetAvatarEx = function(c) P.ShowPetAvatarEx(c.id, 0, 1, f) end
        S.ShowFabaoAvatarEx = function(c) P.ShowFabaoAvatarEx(c.id, 0, 1, f) end
        S.ShowWingAvatarEx = function(c) P.ShowWingAvatarEx(c.id, 0, 1, nil) end
        S.ShowShenbingAvatarEx = function(c) P.ShowShenbingAvatarEx(c.id, 0, 1, 1, f) end
        S.PlayWithUrl = function(c) P.PlayWithUrl(c.id, 0, "v", false, f) P.PlayWithUrl(c.id, c.s, 0, "v", true, nil) end
        S.PauseVideo = function(c) P.PauseVideo(c.id, 0, true) P.PauseVideo(c.id, c.s, 0, false) end
        S.SetVideoResolution = function(c) P.SetVideoResolution(c.id, 0, 640, 360) P.SetVideoResolution(c.id, c.s, 0, 640, 360) end
        S.EnableDrag = function(c) P.EnableDrag(c.id, 0, true) P.EnableDrag(c.id, c.s, 0, false) end
        S.SetAspectRatio = function(c) P.SetAspectRatio(c.id, 0, 5) P.SetAspectRatio(c.id, c.s, 0, 1) end
        S.SetLoop = function(c) P.SetLoop(c.id, 0, true) P.SetLoop(c.id, c.s, 0, false) end
        S.SetCountDownTime = function(c) P.SetCountDownTime(c.id, 0, 5) P.SetCountDownTime(c.id, c.s, 0, 0.5) end
        S.PlayUIParticle = function(c) P.PlayUIParticle(c.id, 0, "fx") P.PlayUIParticle(c.id, c.s, 0, "fx") end
        S.RemoveUIParticle = function(c) P.RemoveUIParticle(c.id, 0) P.RemoveUIParticle(c.id, c.s, 0) end
        S.ClearUIParticle = function(c) P.ClearUIParticle(c.id, 0) P.ClearUIParticle(c.id, c.s, 0) end
        S.PreloadUIParticle = function(c) P.PreloadUIParticle(c.id, 0) P.PreloadUIParticle(c.id, c.s, 0) end
        S.InitUIEntityFollowItem = function(c) P.InitUIEntityFollowItem(c.id, 0, 0, 1, 0) P.InitUIEntityFollowItem(c.id, c.s, 0, 0, 1, 0) end
        S.AddUIMoneyBar = function(c) P.AddUIMoneyBar(c.id, 0, f) P.AddUIMoneyBar(c.id, c.s, 0, f) end
        S.SetRawImageRes = function(c) P.SetRawImageRes(c.id, 0, "bg", "x") P.SetRawImageRes(c.id, c.s, 0, "bg", "x") end
        S.SetRawImage = function(c) P.SetRawImage(c.id, 0, "x", 1) P.SetRawImage(c.id, c.s, 0, "x", 0) end
        S.SetRawImageGray = function(c) P.SetRawImageGray(c.id, 0, true) P.SetRawImageGray(c.id, c.s, 0, false) end
        S.CountGuideTargetIsInView = function(c) is("number", P.CountGuideTargetIsInView("XPanel/Ok", 3)) end
        S.SetUITabClick = function(c) P.SetUITabClick(c.id, 0, f) P.SetUITabClick(c.id, c.s, 0, f) end
        S.SetActiveTab = function(c) P.SetActiveTab(c.id, 0, 1) P.SetActiveTab(c.id, c.s, 0, 1) end
        S.SelectIndex = function(c) is("number", P.SelectIndex(c.id, 0)) is("number", P.SelectIndex(c.id, c.s, 0)) end
        S.SetTabRedPointActive = function(c) P.SetTabRedPointActive(c.id, 0, 0, 1) P.SetTabRedPointActive(c.id, c.s, 0, 0, 1) end
        S.SetTabTagActive = function(c) P.SetTabTagActive(c.id, 0, 0, 1) P.SetTabTagActive(c.id, c.s, 0, 0, 1) end
        S.InstantiateTab = function(c) is("number", P.InstantiateTab(c.id, c.o, 0)) end
        S.InitWarpContent = function(c) P.InitWarpContent(c.id, 0, 3, f) end
        S.ClearWarpContent = function(c) P.ClearWarpContent(c.id, 0) end
        S.ChangeAllWarpContent = function(c) P.ChangeAllWarpContent(c.id, 0) end
        S.WarpContentDelItem = function(c) P.WarpContentDelItem(c.id, 0, 1) end
        S.AddWarpItem = function(c) P.AddWarpItem(c.id, 0, 1) end
        S.SetSelectByIndex = function(c) P.SetSelectByIndex(c.id, 0, 1) end
        S.MoveToStart = function(c) P.MoveToStart(c.id, 0, true) end
        S.MoveTo = function(c) P.MoveTo(c.id, 0, 1, true) end
        S.MoveToEnd = function(c) P.MoveToEnd(c.id, 0, true) end
        S.IsMoveEnd = function(c) is("boolean", P.IsMoveEnd(c.id, 0)) end
        S.SetWarpDragToEndEvent = function(c) P.SetWarpDragToEndEvent(c.id, 0, f, nil) end
        S.SetWarpClearEvent = function(c) P.SetWarpClearEvent(c.id, 0, f) end
        S.SetWarpContentCellInfo = function(c) P.SetWarpContentCellInfo(c.id, 0, 100, 100, 0, 0) end
        S.SetWarpContentMaxPerLine = function(c) P.SetWarpContentMaxPerLine(c.id, 0, 1) end
        S.SetWarpContentViewCount = function(c) P.SetWarpContentViewCount(c.id, 0, 5) end
        S.AddMoveStopListener = function(c) P.AddMoveStopListener(c.id, 0, f) end
        S.SetWarpContentCreateCountFrame = function(c) P.SetWarpContentCreateCountFrame(0) end
        S.InitDynamicWarpContent = function(c) P.InitDynamicWarpContent(c.id, 0, 3, f) end
        S.ChangeDynamicWarpContent = function(c) P.ChangeDynamicWarpContent(c.id, 0, 3, f) end
        S.ClearDynamicWarpContent = function(c) P.ClearDynamicWarpContent(c.id, 0) end
        S.SetWarpContentItemSize = function(c) P.SetWarpContentItemSize(c.id, 0, 0, 50) end
        S.DynamicMoveToStart = function(c) P.DynamicMoveToStart(c.id, 0, true) end
        S.DynamicMoveTo = function(c) P.DynamicMoveTo(c.id, 0, 1, true) end
        S.DynamicMoveToEnd = function(c) P.DynamicMoveToEnd(c.id, 0, true) end
        S.IsDynamicMoveEnd = function(c) is("boolean", P.IsDynamicMoveEnd(c.id, 0)) end
        S.SetDynamicWarpDragToEndEvent = function(c) P.SetDynamicWarpDragToEndEvent(c.id, 0, f, f) end
        S.SetDynamicWarpGetItemSize = function(c) P.SetDynamicWarpGetItemSize(c.id, 0, f) end
        S.SetDynamicWarpClearEvent = function(c) P.SetDynamicWarpClearEvent(c.id, 0, f) end
        S.GetPanelCloneObject = function(c) is("number", P.GetPanelCloneObject(c.id, 99, c.o)) end
        S.GetPanelCloneObjectSetName = function(c) is("number", P.GetPanelCloneObjectSetName(c.id, 99, c.o, "n")) end
        S.CloneSubObject = function(c) P.CloneSubObject(c.id, c.s, 99, 0, "n") end
        S.GetChildCount = function(c) is("number", P.GetChildCount(c.id, c.o)) end
        S.DestroyChildren = function(c) P.DestroyChildren(c.id, 99) P.DestroyChildren(c.id, "Nowhere") end
        S.PlayResAnim = function(c) P.PlayResAnim(c.id, c.s, "a", f) end
        S.SetSubPidPos2EntityHead = function(c) P.SetSubPidPos2EntityHead(c.id, c.s, 1) end
        S.SetImageGray = function(c) P.SetImageGray(c.id, 0, true) P.SetImageGray(c.id, c.s, 0, false) end
        S.SetImageType = function(c) P.SetImageType(c.id, 0, "sliced") P.SetImageType(c.id, c.s, 0, "simple") end
        S.SetImageColor = function(c) P.SetImageColor(c.id, 0, 255, 255, 255, 255) P.SetImageColor(c.id, c.s, 0, 255, 255, 255, 255) end
        S.SetImageFillAmount = function(c) P.SetImageFillAmount(c.id, 0, 1) P.SetImageFillAmount(c.id, c.s, 0, 1) end
        S.SetImageIcon = function(c) P.SetImageIcon(c.id, 0, "i") P.SetImageIcon(c.id, c.s, 0, "i") end
        S.SetAtlasGroup = function(c) P.SetAtlasGroup(c.id, 0, "g") P.SetAtlasGroup(c.id, c.s, 0, "g") end
        S.ClearImageIcon = function(c) P.ClearImageIcon(c.id, 0) P.ClearImageIcon(c.id, c.s, 0) end
        S.SetSprite = function(c) P.SetSprite(c.id, 0, "s") P.SetSprite(c.id, c.s, 0, "s") end
        S.SetSpriteNativeSize = function(c) P.SetSpriteNativeSize(c.id, 0) P.SetSpriteNativeSize(c.id, c.s, 0) end
        S.SetSpriteGray = function(c) P.SetSpriteGray(c.id, 0, true) P.SetSpriteGray(c.id, c.s, 0, true) end
        S.SetProgressbarValue = function(c) P.SetProgressbarValue(c.id, 0, 0.5) P.SetProgressbarValue(c.id, c.s, 0, 0.5) end
        S.SetProgressbarCount = function(c) P.SetProgressbarCount(c.id, 0, 2) P.SetProgressbarCount(c.id, c.s, 0, 2) end
        S.InitDropdownValue = function(c) P.InitDropdownValue(c.id, 0, {"a"}, 0) end
        S.GetCurDropdowmValue = function(c) is("string", P.GetCurDropdowmValue(c.id, 0)) end
        S.SetDropdownEnable = function(c) P.SetDropdownEnable(c.id, 0, true) end
        S.SetDropdownValue = function(c) P.SetDropdownValue(c.id, 0, 0) end
        S.DropdownShow = function(c) P.DropdownShow(c.id, 0) end
        S.SetAllHeadActive = function(c) P.SetAllHeadActive(true) end
        S.RemoveAllHeadInfo = function(c) P.RemoveAllHeadInfo() end
        S.RemoveHeadInfo = function(c) P.RemoveHeadInfo(c.id, 99) end
        S.CreateItems = function(c) is("userdata", P.CreateItems(c.id, 0, 0, 0, {}, {1, 1, 1}, {0, 0, 0}, f)) end
        S.GetLoadingState = function(c) is("boolean", P.GetLoadingState()) end
        S.SendCinemaPlayFinishRequest = function(c) P.SendCinemaPlayFinishRequest(1) end
        S.IsRobotRecord = function(c) is("boolean", P.IsRobotRecord()) end
        S.SaveChatLog = function(c) P.SaveChatLog("1", "x") end
        S.ReadChatLog = function(c) is("string", P.ReadChatLog("1", nil)) end
        S.ClearChatLog = function(c) P.ClearChatLog("1") end
        S.DeleteFile = function(c) P.DeleteFile("1") end
        S.PlayAnimation = function(c) P.PlayAnimation(c.id, c.o, "stand") end
        S.PlayAnimationClip = function(c) P.PlayAnimationClip(c.id, c.o, "float_up") end
        S.ReNameObject = function(c) P.ReNameObject(c.id, 99, "n") end
        S.ReNameSubObject = function(c) P.ReNameSubObject(c.id, c.s, 99, "n") end
        S.SetScrollRectHorizontalNormalizedPosition = function(c) P.SetScrollRectHorizontalNormalizedPosition(c.id, c.o, 0) P.SetScrollRectHorizontalNormalizedPosition(c.id, c.s, 0, 0) end
        S.SetScrollRectVerticalNormalizedPosition = function(c) P.SetScrollRectVerticalNormalizedPosition(c.id, c.o, 1) P.SetScrollRectVerticalNormalizedPosition(c.id, c.s, 0, 1) end
        S.GetCurCameraView = function(c) is("number", P.GetCurCameraView()) end
        S.SetCurCameraView = function(c) P.SetCurCameraView(5) end
        S.SetPlatformConfig = function(c) P.SetPlatformConfig(1, "a", "k", "u") end
        S.Show3DModel = function(c) P.Show3DModel(1, 2, 3) P.Show3DModel(1, 2, 3, false) P.Show3DModel(1, 2, 3, true, 1) end
        S.ShowPlayerModel = function(c) P.ShowPlayerModel(1, 2, 3, 0, true) P.ShowPlayerModel(1, 2, 3, 0, true, 1) end
        S.ShowPlayerWithWingModel = function(c) P.ShowPlayerWithWingModel(1, 2, 3, 0, 4, true, 1) end
        S.Clear3DModel = function(c) P.Clear3DModel() end
        S.PreviewWardrobeScene = function(c) P.PreviewWardrobeScene("Wardrobe") end
        S.GetCurBgName = function(c) P.PreviewWardrobeScene("Wardrobe") is("string", P.GetCurBgName()) end
        S.ShowFashionModel = function(c) P.ShowFashionModel(1, 1, 1) end
        S.ShowCreatureModel = function(c) P.ShowCreatureModel(1, 1, 1) end
        S.ShowGodWeaponModel = function(c) P.ShowGodWeaponModel(1, 1, "x", true) end
        S.ShowMultipModel = function(c) P.ShowMultipModel(1, 1, 1, 1, 1) end
        S.ShowMarryModel = function(c) P.ShowMarryModel(1, 1, 1, 1, 1, 1) end
        S.OnlySetJianpoEffect = function(c) P.OnlySetJianpoEffect(1) end
        S.SetMUISceneRoot = function(c) P.SetMUISceneRoot(true) end
        S.SetMUISceneRootByAvatar = function(c) P.SetMUISceneRootByAvatar(true) end
        S.ClearMulPlayerByIndex = function(c) P.ClearMulPlayerByIndex("x", 1) end
        S.ClearMulPlayerEntity = function(c) P.ClearMulPlayerEntity("x") end
        S.PlayInstanceAnim = function(c) P.PlayInstanceAnim("x") end
        S.ShowInstanceAnim = function(c) P.ShowInstanceAnim(1) end
        S.ClearInstanceSimpleAniFsm = function(c) P.ClearInstanceSimpleAniFsm() end
        S.ShowInstanceDongbuAnim = function(c) P.ShowInstanceDongbuAnim(1, "x") end
        S.PlayMultiInstanceAnim = function(c) P.PlayMultiInstanceAnim(1, "x") end
        S.ShowMultiInstanceAnim = function(c) P.ShowMultiInstanceAnim(1, 1) end
        S.ClearMultiInstanceAnim = function(c) P.ClearMultiInstanceAnim(1) end
        S.ShowMultiInstanceDongbuAnim = function(c) P.ShowMultiInstanceDongbuAnim(1, 1, "x") end
        S.PlayAudioByAnimationID = function(c) is("number", P.PlayAudioByAnimationID(1)) end
        S.PlayAddFxByAnimationID4ActorByID = function(c) P.PlayAddFxByAnimationID4ActorByID(1, true) end
        S.ShowActiveEffect = function(c) P.ShowActiveEffect("x") end
        S.SetSliderValueAnim = function(c) P.SetSliderValueAnim(c.id, 0, 0, 1, 1) P.SetSliderValueAnim(c.id, c.s, 0, 0, 1, 1) end
        S.GetTweenAnimation = function(c) is("number", P.GetTweenAnimation(c.id, 2, "Ok")) is("number", P.GetTweenAnimation(c.id, c.s, 2, "Ok")) end
        S.GetTweenAnimationByID = function(c) is("number", P.GetTweenAnimationByID(c.id, "a", "Ok")) is("number", P.GetTweenAnimationByID(c.id, c.s, "a", "Ok")) end
        S.TweenAnimationPlay = function(c) P.TweenAnimationPlay(c.id, 0) end
        S.TweenAnimationRestartByID = function(c) P.TweenAnimationRestartByID(c.id, 0, "a") end
        S.TweenAnimationRestart = function(c) P.TweenAnimationRestart(c.id, 0) P.TweenAnimationRestart(c.id, c.s, 0) end
        S.TweenAnimationPlayForward = function(c) P.TweenAnimationPlayForward(c.id, 0) P.TweenAnimationPlayForward(c.id, c.s, 0) end
        S.TweenAnimationPlayBackwards = function(c) P.TweenAnimationPlayBackwards(c.id, 0) P.TweenAnimationPlayBackwards(c.id, c.s, 0) end
        S.TweenAnimationRewind = function(c) P.TweenAnimationRewind(c.id, 0) P.TweenAnimationRewind(c.id, c.s, 0) end
        S.TweenAnimationCommitChangeAndRestart = function(c) P.TweenAnimationCommitChangeAndRestart(c.id, 0) P.TweenAnimationCommitChangeAndRestart(c.id, c.s, 0) end
        S.TweenAnimationKill = function(c) P.TweenAnimationKill(c.id, 0) P.TweenAnimationKill(c.id, c.s, 0) end
        S.SetTweenMoveEndPositionNoKill = function(c) P.SetTweenMoveEndPositionNoKill(c.id, 0) P.SetTweenMoveEndPositionNoKill(c.id, c.s, 0) end
        S.DOPlayEnd = function(c) P.DOPlayEnd(c.id, c.r) P.DOPlayEnd(c.id, c.s, 0) end
        S.SetOnStart = function(c) P.SetOnStart(c.id, 0, f) P.SetOnStart(c.id, c.s, 0, f) end
        S.SetOnComplete = function(c) P.SetOnComplete(c.id, 0, f) P.SetOnComplete(c.id, c.s, 0, f) end
        S.SetOnRewind = function(c) P.SetOnRewind(c.id, 0, f) P.SetOnRewind(c.id, c.s, 0, f) end
        S.SetTweenPathOnComplete = function(c) P.SetTweenPathOnComplete(c.id, 0, f) P.SetTweenPathOnComplete(c.id, c.s, 0, f) end
        S.SetTweenPathOnStart = function(c) P.SetTweenPathOnStart(c.id, 0, f) P.SetTweenPathOnStart(c.id, c.s, 0, f) end
        S.DOComplete = function(c) P.DOComplete(c.id, 0) P.DOComplete(c.id, c.s, 0) P.DOComplete(P.GetLuaBehaviourByID(c.id), 0) end
        S.SetTweenMoveEndPosition = function(c) P.SetTweenMoveEndPosition(c.id, 0, 1, 2, 3) P.SetTweenMoveEndPosition(c.id, c.s, 0, 1, 2, 3) end
        S.SetTweenMoveEndPositionDORewind = function(c) P.SetTweenMoveEndPositionDORewind(c.id, 0, true, 1, 2, 3) P.SetTweenMoveEndPositionDORewind(c.id, c.s, 0, false, 1, 2, 3) end
        S.GetTweenPath = function(c) is("number", P.GetTweenPath(c.id, "Ok")) is("number", P.GetTweenPath(c.id, c.s, "Ok")) end
        S.TweenPathPlay = function(c) P.TweenPathPlay(c.id, 0, 0) P.TweenPathPlay(c.id, c.s, 0, 0) end
        S.SetTweenPathDesPosition = function(c) P.SetTweenPathDesPosition(c.id, 0, 1, 2, 0) P.SetTweenPathDesPosition(c.id, c.s, 0, 1, 2, 0) end
        S.DOPlayAlphaGroup = function(c) P.DOPlayAlphaGroup(c.id, c.r, 1, 0.1, 0) P.DOPlayAlphaGroup(c.id, c.s, 0, 1, 0.1, 0) end
        S.DOPlayLocalMove = function(c) P.DOPlayLocalMove(c.id, c.r, 0.1, 0, 0, 0) P.DOPlayLocalMove(c.id, c.s, 0, 0.1, 0, 0, 0) end
        S.CloseMainCullingMask = function(c) P.CloseMainCullingMask(3) end
        S.OpenMainCullingMask = function(c) P.OpenMainCullingMask(3) end
        S.SetMainCullingMask = function(c) P.SetMainCullingMask() end
        S.shareFBPicture = function(c) P.shareFBPicture("a.jpg") end
        S.shareFBUrl = function(c) P.shareFBUrl("u") end
        S.shareFBVideo = function(c) P.shareFBVideo("v.mp4") end
        S.Payment = function(c) P.Payment(0, 60, 6, "d", "e", "p") end
        S.Paymentoff = function(c) P.Paymentoff(0, 60, 6, "d", "e") end
        S.AppStorePaymentInit = function(c) P.AppStorePaymentInit({1, 2}) end
        S.TakePhoto = function(c) P.TakePhoto(1, 0.5) end
        S.TakePhotoEx = function(c) P.TakePhotoEx({1, 3}, 0.5) end
        S.SetShareRawImage = function(c) P.SetShareRawImage(c.id, 99) end
        S.ShareJump = function(c) P.ShareJump(1, "d") end
        S.SavaShare2Photo = function(c) is("number", P.SavaShare2Photo()) end
        S.SetCustomHead = function(c) P.SetCustomHead(c.id, 99, 7, "p1") P.SetCustomHead(c.id, c.s, 99, 7, "p1") end
        S.SetNpcDialogCamera = function(c) P.SetNpcDialogCamera(c.id, 99, 1) end
        S.SetUserDialogCamera = function(c) P.SetUserDialogCamera(c.id, 99) end
        S.SetDialogCameraActive = function(c) P.SetDialogCameraActive(c.id, 99, false) end
        S.SetLocalRawImage = function(c) P.SetLocalRawImage(c.id, 99, "pic.png", false) end
        S.AddHeadInfo = function(c) is("number", P.AddHeadInfo(c.id, 99, 1)) end
        S.AddClientHeadInfo = function(c) is("number", P.AddClientHeadInfo(c.id, 99, 1)) end
        S.FreshHeadInfo = function(c) P.FreshHeadInfo(c.id, 99, 1) end
        S.FreshClientHeadInfo = function(c) P.FreshClientHeadInfo(c.id, 99, 1) end
        S.SetButtonValue = function(c) P.SetButtonValue(c.id, c.b, "ok") P.SetButtonValue(c.id, c.s, c.sb, "ok") end
        S.GetButtonValue = function(c) is("string", P.GetButtonValue(c.id, c.b)) is("string", P.GetButtonValue(c.id, c.s, c.sb)) end
        S.SetButtonInteractable = function(c) P.SetButtonInteractable(c.id, c.b, true) P.SetButtonInteractable(c.id, c.s, c.sb, true) end
        S.SetButtonGray = function(c) P.SetButtonGray(c.id, c.b, false) P.SetButtonGray(c.id, c.s, c.sb, false) end
        S.ButtonAddClick = function(c) P.ButtonAddClick(c.id, c.b, f) P.ButtonAddClick(c.id, c.s, c.sb, f) end
        S.ButtonRemoveClick = function(c) P.ButtonRemoveClick(c.id, c.b) P.ButtonRemoveClick(c.id, c.s, c.sb) end
        S.SetEventListener = function(c) P.SetEventListener(c.id, c.o, f) P.SetEventListener(c.id, c.s, 0, f) end
        S.SetEventListenerLock = function(c) P.SetEventListenerLock(c.id, c.o, false) P.SetEventListenerLock(c.id, c.s, 0, false) end
        S.SetLongPressEventListener = function(c) P.SetLongPressEventListener(c.id, c.o, f) P.SetLongPressEventListener(c.id, c.s, 0, f) end
        S.SetPastEventListener = function(c) P.SetPastEventListener(c.id, c.o, f) P.SetPastEventListener(c.id, c.s, 0, f) end
        S.SetButtonScaleInvalid = function(c) P.SetButtonScaleInvalid(c.id, 0, true) P.SetButtonScaleInvalid(c.id, c.s, 0, false) end
        S.SetOnPressEventListener = function(c) P.SetOnPressEventListener(c.id, c.o, f) P.SetOnPressEventListener(c.id, c.s, 0, f) end
        S.SetOnReleaseEventListener = function(c) P.SetOnReleaseEventListener(c.id, c.o, f) P.SetOnReleaseEventListener(c.id, c.s, 0, f) end
        S.OnRegisterEvent = function(c) P.OnRegisterEvent(c.id, c.o, 1, f) P.OnRegisterEvent(c.id, c.s, 0, 9, f) end

        -- Every function on the class table must have its call here; every call here must name one.
        function Smoke.Run(c)
          local missing, unknown = {}, {}
          for k, v in pairs(P) do if type(v) == "function" and S[k] == nil then missing[#missing + 1] = k end end
          for k in pairs(S) do if k ~= "Run" and type(P[k]) ~= "function" then unknown[#unknown + 1] = k end end
          table.sort(missing) table.sort(unknown)
          for k, call in pairs(S) do if k ~= "Run" then call(c) end end
          return table.concat(missing, ","), table.concat(unknown, ",")
        end

        XPanel = {}
        function XPanel.OnStart(id) XPanel.id = id end
        """;

    /// <summary>
    /// Run walks the entries with pairs, whose order Lua leaves open, so an entry must not count on
    /// another having run before it. Where a state is needed, the entry sets it up itself:
    /// GetGuideTargetSize calls ShowGuide first, and GetCurBgName calls PreviewWardrobeScene first.
    /// An error raised in an entry ends the whole run and fails the test with the Lua message,
    /// before the name lists are returned, so read that message first when this test breaks.
    /// </summary>
    [Fact]
    public void The_fixture_panel_calls_every_exposed_operation_in_every_form()
    {
        // The name has to agree with the template, the Lua table XPanel and the paths such as
        // "XPanel/Ok" in the fixture. Layer 3 is also the layer that the IsPanelLayerVisible entry
        // asks about. The ids are collected once and used through the whole run, so the panel is
        // configured not to close on a change of scene.
        PanelConfigs.Use(new CfgUIPanelInfo { name = "XPanel", layer = 3, change_scene_close = false });
        // Becomes c.fi, fetched as kind 9 under the path "Name", and serves the entries that set,
        // read, extend and limit input text. It is a raw string without interpolation, so its
        // braces are plain JSON.
        var field = """{"name": "Name", "rect": {}, "components": [{"type": "InputField"}]}""";
        // Goes inside the Ok button below, so its path is "Ok/Text" and it is fetched as kind 2
        // into c.t. The GetChildComponent entry also finds it by the bare name "Text", starting
        // from the plain object c.o. Moving it out of the button would break both lookups.
        var label = """{"name": "Text", "rect": {}, "components": [{"type": "Text"}]}""";
        // One object serves several handles: the button c.b (kind 3), the plain object c.o (kind
        // 13), the rectangle c.r (kind 15) and the parent of the text c.t. The Button's target
        // graphic refers to the object's own path, "Ok", where its Image sits. The text is joined
        // from ordinary strings, so braces need no doubling; the three closing braces end the
        // reference, the fields and the Button, in that order.
        var ok = "{\"name\": \"Ok\", \"rect\": {}, \"components\": [{\"type\": \"Image\"}, {\"type\": \"Button\", \"fields\": "
            + "{\"m_targetGraphic\": {\"ref\": \"Ok\"}}}], \"children\": [" + label + "]}";
        // The two dollar signs make doubled braces the mark for inserted values and leave single
        // braces as JSON. Item is the sub-control, fetched as kind 14 into c.s. Its button is
        // again called "Ok", so a lookup through c.s has to find this one and not the button at
        // the top; the second argument gives its full path, "Item/Ok".
        var item = $$"""{"name": "Item", "rect": {}, "children": [{{ButtonJson("Ok", "Item/Ok")}}]}""";
        // Registers the three parts under the name the configuration uses. The template holds no
        // slider, toggle, dropdown, video or avatar control, so many entries pass an id, such as
        // 0, that no control of that kind answers to. Those calls must still return without an
        // error, and getters must keep their result type: GetCurDropdowmValue has to give a string
        // even though there is no dropdown.
        Template("XPanel", PanelJson("XPanel", ok, field, item));
        // Comes after the configuration and the template and before the script is loaded, the same
        // order as in the other panel tests that set themselves up by hand.
        Start();
        // Loading the fixture only defines functions; no facade call is made yet. It also defines
        // XPanel.OnStart, so it must be loaded before the panel opens. PanelManager has to exist
        // by now, because the script stores it in the local P that the entries use.
        var host = Lua(Fixture);
        // Opening runs XPanel.OnStart, which saves the panel's id in XPanel.id. The next script
        // reads it from there, and without it the lookups would have no panel to search.
        Open("XPanel");

        // The album save is called with no share image taken.
        using var noShareImage = Testing.Logs.Expect("SavePhoto2Album: Could not find file '" + ShareManager.ShareImagePath + "'");

        // The sub-control s is fetched before the table is built, because sb is looked up inside
        // it. The two lookups whose results are dropped register the sub-control's plain object
        // and rectangle; that is what gives id 0 a target in forms such as SetLocalPosX(c.id, c.s,
        // 0, 1). Id 0 is valid, so the check is for v >= 0, and it names the handle that failed
        // before an entry can use it. The chunk name "=smoke" makes Lua show plain "smoke" in
        // errors from this script.
        var result = host.lua!.DoString("""
            local P, id = PanelManager, XPanel.id
            local s = P.GetPanelComponent(id, 14, "Item")
            local c = { id = id, b = P.GetPanelComponent(id, 3, "Ok"), o = P.GetPanelComponent(id, 13, "Ok"), r = P.GetPanelComponent(id, 15, "Ok"),
              t = P.GetPanelComponent(id, 2, "Ok/Text"), fi = P.GetPanelComponent(id, 9, "Name"), s = s,
              sb = P.GetPanelComponent(id, s, 3, "Ok") }
            P.GetPanelComponent(id, s, 13, "Ok") P.GetPanelComponent(id, s, 15, "Ok")
            for k, v in pairs(c) do assert(v >= 0, k .. " did not register") end
            return Smoke.Run(c)
            """, "=smoke");

        // The first string lists facade functions with no entry in the fixture, the second lists
        // entries that name no facade function. Both are sorted and joined with commas, so a
        // facade function Foo without an entry would show as "Foo" in the first place. Comparing
        // them as a pair prints both lists in one failure. Result types are not checked here; a
        // wrong one has already raised an error inside Run.
        Assert.Equal(("", ""), ((string)result[0]!, (string)result[1]!));
    }
}

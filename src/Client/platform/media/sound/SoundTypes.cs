/// <summary>A sound-sheet record's kind (its <c>audio_type</c>).</summary>
public enum ESoundType
{
    ESound_Normal = 0,
    ESound_Music = 1,
    ESound_UI = 2,
    ESound_Skill = 3,
    ESound_Talk = 4,
    ESound_Voice = 5,
}

public enum ESoundPlayerStateType
{
    ESoundPlayerState_Free = 0,
    ESoundPlayerState_Waiting = 1,
    ESoundPlayerState_Playing = 2,
    ESoundPlayerState_Interval = 3,
    ESoundPlayerState_Pause = 4,
    ESoundPlayerState_SmoothPlay = 5,
    ESoundPlayerState_SmoothEnd = 6,
    ESoundPlayerState_DelayStop = 7,
}

/// <summary>Where a sound's clip is in loading.</summary>
public enum ESoundStatusType
{
    ESoundStatus_Invalid = -1,
    ESoundStatus_Loading = 0,
    ESoundStatus_Loaded = 1,
}

/// <summary>Called once when a sound ends, whatever ended it.</summary>
public delegate void OnSoundEventHandler();

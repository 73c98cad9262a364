/// <summary>Names of the panels the client itself opens.</summary>
public static class PanelConst
{
    public const string Panel_Login = "LoginPanel";
    /// <summary>
    /// The back key depends on this exact, case-sensitive value: when CloseEscActionPanel takes a
    /// panel of this name, it calls CloseWindowToBackspace and then LoginManager's
    /// OnCancelCreateRole, even if the panel was already inactive and nothing was hidden.
    /// </summary>
    public const string Panel_CreateRole = "CreatePlayerPanel";
    /// <summary>
    /// Compared the same way in CloseEscActionPanel, but a match enters the Login game state after
    /// the close step. If this text stopped matching the registered panel name, the back key would
    /// still close the panel without changing state.
    /// </summary>
    public const string Panel_SelectRole = "SelectPlayerPanel";
    public const string Panel_Connecting = "ConnectingPanel";
    public const string Panel_MainWindow = "MainWindowPanel";
    public const string Panel_MainInterface = "MainInterfacePanel";
    public const string Panel_GMPanel = "GMPanel";
    public const string Panel_HeadName = "HeadNamePanel";
    public const string Panel_ScreenFx = "ScreenFxPanel";
    public const string Panel_Head = "HeadPanel";
    public const string Panel_Bubble = "BubblePanel";
    public const string Panel_OperationActivity = "OperationActivityPanel";
    public const string Panel_CinemaLoading = "CinemaLoadingPanel";
    public const string Panel_Cinema = "CinemaPanel";
    public const string Panel_CinemaDialog = "CinemaDialogPanel";
    public const string Panel_CinemaCaption = "CinemaCaptionPanel";
    public const string Panel_Aside = "AsidePanel";
    public const string Panel_Guide = "GuidePanel";
    public const string Panel_Video = "VideoPanel";
    public const string Panel_MsgCode = "MsgCodePanel";
    public const string Panel_ScreenEffect = "ScreenEffectPanel";
    public const string Panel_PowerSaving = "PowerSavingPanel";
}

/// <summary>What the game's phases show as they are entered and left: panels and the effect level.</summary>
public static class GameStateViews
{
    /// <summary>The effect level every playable phase applies when entered.</summary>
    public static void ApplyEffectLevel() => FxManager.s_FxLevel = TovrinAdapterSetting.s_fx_special_level;

    public static void ShowPanel(string name, bool show) => PanelCoreManager.GetInstance().ShowUIPanel(name, show, string.Empty);
}

using Tovrin.Engine;

/// <summary>
/// The update dialog of the loading screen: a title, a content text, an OK button and, for two-button dialogs, a
/// cancel button, plus a close button that acts as cancel. One dialog at a time: a new one replaces the texts and
/// the actions of the one before. Each button runs its action, then hides the dialog. Until the loading screen is
/// drawn from its panel template, the texts are kept here for the screen to show and the buttons are pressed
/// through <see cref="OnClickOKBtn"/> and its siblings.
/// </summary>
public class UpdateConfirmPanel : Component
{
    public string m_TitleText = string.Empty;
    public string m_ContentText = string.Empty;
    public string m_OKText = string.Empty;
    public string m_CancelText = string.Empty;

    /// <summary>Whether the cancel button shows (two-button dialogs).</summary>
    public bool m_CancelBtnShown;

    private Action? m_OnOKCallback;
    private Action? m_OnCancelCallback;

    /// <summary>Whether a dialog is showing.</summary>
    public bool isShown => Owner.ActiveSelf;

    /// <summary>Makes the dialog's object, hidden until a dialog is shown.</summary>
    public static UpdateConfirmPanel Create()
    {
        var obj = new SceneObject(nameof(UpdateConfirmPanel));
        SceneObject.MarkPersistent(obj);
        var panel = obj.AddComponent<UpdateConfirmPanel>();
        obj.SetActive(false);
        return panel;
    }

    public void ShowMultiConfirm(string? title, string? content, string? okStr, string? cancelStr, Action? okCallback, Action? cancelCallback)
    {
        Show(title, content, okStr, okCallback, cancelCallback);
        m_CancelText = cancelStr ?? string.Empty;
        m_CancelBtnShown = true;
    }

    public void ShowSingleConfirm(string? title, string? content, string? okStr, Action? okCallback, Action? cancelCallback)
    {
        Show(title, content, okStr, okCallback, cancelCallback);
        m_CancelText = string.Empty;
        m_CancelBtnShown = false;
    }

    public void OnClickOKBtn() => Press(m_OnOKCallback);

    public void OnClickCancelBtn() => Press(m_OnCancelCallback);

    public void OnClickCloseBtn() => Press(m_OnCancelCallback);

    private void Show(string? title, string? content, string? okStr, Action? okCallback, Action? cancelCallback)
    {
        Owner.SetActive(true);
        m_TitleText = title ?? string.Empty;
        m_ContentText = content ?? string.Empty;
        m_OKText = okStr ?? string.Empty;
        m_OnOKCallback = okCallback;
        m_OnCancelCallback = cancelCallback;
        Log.Info("Update dialog: " + m_TitleText + " | " + m_ContentText.Replace('\n', ' '));
    }

    // The dialog hides after its action, unless the action showed the next dialog.
    private void Press(Action? callback)
    {
        if (!isShown)
        {
            return;
        }

        Owner.SetActive(false);
        callback?.Invoke();
    }
}

using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The update dialog of the loading screen: a title, a content text, an OK button and, for two-button dialogs, a
/// cancel button, plus a close button that acts as cancel. One dialog at a time: a new one replaces the texts and
/// the actions of the one before. Each button runs its action, then hides the dialog.
/// </summary>
public class UpdateConfirmPanel : Component
{
    public const float ButtonOffset = 130f;

    private static readonly Color s_boxColor = new(0.13f, 0.15f, 0.22f, 0.97f);
    private static readonly Color s_textColor = new(0.92f, 0.94f, 0.98f);
    private static readonly Color s_okColor = new(0.93f, 0.74f, 0.33f);
    private static readonly Color s_cancelColor = new(0.42f, 0.46f, 0.56f);
    private static readonly Color s_labelColor = new(0.1f, 0.1f, 0.12f);

    public string m_TitleText = string.Empty;
    public string m_ContentText = string.Empty;
    public string m_OKText = string.Empty;
    public string m_CancelText = string.Empty;

    /// <summary>Whether the cancel button shows (two-button dialogs).</summary>
    public bool m_CancelBtnShown;

    public Text? m_Title;
    public Text? m_Content;
    public Button? m_OKBtn;
    public Text? m_OKLabel;
    public Button? m_CancelBtn;
    public Text? m_CancelLabel;
    public Button? m_CloseBtn;

    private Action? m_OnOKCallback;
    private Action? m_OnCancelCallback;

    /// <summary>Whether a dialog is showing.</summary>
    public bool isShown => Owner.ActiveSelf;

    /// <summary>
    /// Makes the dialog, hidden until a dialog is shown: drawn in the middle of <paramref name="parent"/> (the
    /// loading screen), or without a parent an object of its own that keeps its texts only.
    /// </summary>
    public static UpdateConfirmPanel Create(Transform? parent = null)
    {
        if (parent == null)
        {
            var obj = new SceneObject(nameof(UpdateConfirmPanel));
            SceneObject.MarkPersistent(obj);
            var bare = obj.AddComponent<UpdateConfirmPanel>();
            obj.SetActive(false);
            return bare;
        }

        var box = UiBuild.Rect(nameof(UpdateConfirmPanel), parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 320f));
        box.Owner.SetActive(false);
        UiBuild.Image(box, s_boxColor);
        var title = UiBuild.Rect("Title", box, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -34f), new Vector2(-40f, 44f));
        var content = UiBuild.Rect("Content", box, new Vector2(0f, 0.3f), new Vector2(1f, 0.8f), Vector2.Zero, new Vector2(-60f, 0f));
        var panel = box.Owner.AddComponent<UpdateConfirmPanel>();
        panel.m_Title = UiBuild.Label(title, string.Empty, 30, s_textColor);
        panel.m_Content = UiBuild.Label(content, string.Empty, 24, s_textColor);
        (panel.m_OKBtn, panel.m_OKLabel) = DialogButton("OKBtn", box, s_okColor, panel.OnClickOKBtn);
        (panel.m_CancelBtn, panel.m_CancelLabel) = DialogButton("CancelBtn", box, s_cancelColor, panel.OnClickCancelBtn);
        var close = UiBuild.Rect("CloseBtn", box, Vector2.One, Vector2.One, new Vector2(-26f, -26f), new Vector2(36f, 36f));
        var hit = UiBuild.Image(close, new Color(0f, 0f, 0f, 0f));
        UiBuild.Label(UiBuild.Stretch("Text", close), "×", 30, s_textColor);
        panel.m_CloseBtn = close.Owner.AddComponent<Button>();
        panel.m_CloseBtn.TargetGraphic = hit;
        panel.m_CloseBtn.OnClick.AddListener(panel.OnClickCloseBtn);
        return panel;
    }

    public void ShowMultiConfirm(string? title, string? content, string? okStr, string? cancelStr, Action? okCallback, Action? cancelCallback)
    {
        Show(title, content, okStr, okCallback, cancelCallback);
        m_CancelText = cancelStr ?? string.Empty;
        m_CancelBtnShown = true;
        Draw();
    }

    public void ShowSingleConfirm(string? title, string? content, string? okStr, Action? okCallback, Action? cancelCallback)
    {
        Show(title, content, okStr, okCallback, cancelCallback);
        m_CancelText = string.Empty;
        m_CancelBtnShown = false;
        Draw();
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

    private static (Button Button, Text Label) DialogButton(string name, RectTransform box, Color color, Action onClick)
    {
        var rect = UiBuild.Rect(name, box, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(200f, 56f));
        var image = UiBuild.Image(rect, color);
        var label = UiBuild.Label(UiBuild.Stretch("Text", rect), string.Empty, 26, s_labelColor);
        var button = rect.Owner.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        return (button, label);
    }

    // The texts into the drawn dialog: one button in the middle, or OK on the left and cancel on the right.
    private void Draw()
    {
        if (m_Title.IsAlive())
        {
            m_Title!.Content = m_TitleText;
        }

        if (m_Content.IsAlive())
        {
            m_Content!.Content = m_ContentText;
        }

        if (m_OKLabel.IsAlive())
        {
            m_OKLabel!.Content = m_OKText;
        }

        if (m_CancelLabel.IsAlive())
        {
            m_CancelLabel!.Content = m_CancelText;
        }

        if (m_OKBtn.IsAlive() && m_OKBtn!.Transform is RectTransform ok)
        {
            ok.AnchoredPosition = new Vector2(m_CancelBtnShown ? -ButtonOffset : 0f, ok.AnchoredPosition.Y);
        }

        if (m_CancelBtn.IsAlive())
        {
            m_CancelBtn!.Owner.SetActive(m_CancelBtnShown);
            if (m_CancelBtn.Transform is RectTransform cancel)
            {
                cancel.AnchoredPosition = new Vector2(ButtonOffset, cancel.AnchoredPosition.Y);
            }
        }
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

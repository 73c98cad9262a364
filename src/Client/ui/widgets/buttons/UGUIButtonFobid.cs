/*
 * Blocks a button for a while after a click. OnButtonClick, which Awake hooks to the button's
 * click, blocks through SetFobid and sets the end time; Update then writes the remaining seconds
 * to the caption each frame and unblocks through SetFobid once they run out. The button, image or
 * text may be absent, and the steps for it are then skipped.
 */
using System.Globalization;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>After a click the button is blocked for <see cref="m_ForbidTime"/> seconds and counts them down on its caption.</summary>
public sealed class UGUIButtonFobid : Component
{
    public int m_ForbidTime = 5;

    [NotCloned]
    private Button? m_Button;
    [NotCloned]
    private Image? m_Image;
    [NotCloned]
    private Text? m_Text;
    [NotCloned]
    private string m_Content = "";
    [NotCloned]
    private bool m_IsForbid;
    [NotCloned]
    private float m_Timer, m_EndTime;

    public bool isForbid => m_IsForbid;

    public void OnButtonClick()
    {
        if (m_IsForbid)
        {
            return;
        }

        SetFobid(true);
        m_EndTime = Time.GameTime + m_ForbidTime;
    }

    public void SetFobid(bool b)
    {
        m_IsForbid = b;
        if (m_Button is not null)
        {
            m_Button.Interactable = !b;
        }

        if (m_Image is not null)
        {
            m_Image.RaycastTarget = !b;
        }

        if (!b && m_Text is not null)
        {
            m_Text.Content = m_Content;
        }
    }

    protected override void Awake()
    {
        m_Button = GetComponent<Button>();
        m_Image = GetComponent<Image>();
        m_Text = GetComponentInChildren<Text>(true);
        m_Button?.OnClick.AddListener(OnButtonClick);
        // Read once here, so unblocking puts back this caption even if other code changed the text
        // since.
        m_Content = m_Text?.Content ?? "";
    }

    protected override void Update()
    {
        if (!m_IsForbid)
        {
            return;
        }

        m_Timer = m_EndTime - Time.GameTime;
        if (m_Timer <= 0f)
        {
            m_Timer = 0f;
            SetFobid(false);
        }
        else if (m_Text is not null)
        {
            // F0 rounds to the nearest whole number: 4.6 left shows 5, 0.4 shows 0.
            m_Text.Content = string.Format(CultureInfo.InvariantCulture, "{0:F0}", m_Timer);
        }
    }
}

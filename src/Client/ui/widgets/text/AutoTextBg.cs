/*
 * Every update measures the text's preferred width and switches the size fitter between two
 * layouts: width fitted to the text, or width held at MaxWidth with the height fitted. The flags
 * remember the current layout, so the fitter is touched only on a switch.
 */
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// A bubble behind a one-line text that grows with it up to <see cref="MaxWidth"/>; past that the text wraps at
/// that width and the bubble grows downwards.
/// </summary>
public sealed class AutoTextBg : Component
{
    public int MaxWidth = 500;

    [NotCloned]
    private Text? text;
    [NotCloned]
    private ContentSizeFitter? sizeFitter;
    /// <summary>
    /// isUnderMax is never cleared once set, so its branch runs a single time; from then on the
    /// other two flags change together.
    /// </summary>
    [NotCloned]
    private bool isOverMax, isUnderMax, isDownMax = true;

    public bool wrapping => isOverMax;

    public void UpdateTextBg()
    {
        if (text is null || string.IsNullOrEmpty(text.Content))
        {
            return;
        }

        float w = text.PreferredWidth;
        if (w > MaxWidth && !isOverMax)
        {
            isOverMax = isDownMax = true;
            // The fitter stops driving the width in the next step, so it has to be set here
            // explicitly.
            text.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MaxWidth);
            Fit(ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.PreferredSize);
        }
        else if (!isUnderMax)
        {
            isUnderMax = true;
            isOverMax = isDownMax = false;
            Fit(ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.Unconstrained);
        }
        else if (text.PreferredWidth < MaxWidth && isDownMax)
        {
            // With MaxWidth 500 and isUnderMax set, a text of 600 wraps; cut to 300, it comes here
            // and returns to one line. At exactly 500 the current layout stays.
            isDownMax = isOverMax = false;
            Fit(ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.Unconstrained);
        }
    }

    protected override void OnEnable()
    {
        text = ObjectCommonUtils.GetChildComponent<Text>(Owner, "content");
        sizeFitter = GetComponent<ContentSizeFitter>();
    }

    protected override void Update() => UpdateTextBg();

    private void Fit(ContentSizeFitter.FitMode horizontal, ContentSizeFitter.FitMode vertical)
    {
        if (sizeFitter is not null)
        {
            sizeFitter.HorizontalFit = horizontal;
            sizeFitter.VerticalFit = vertical;
        }
    }
}

using System.Collections;
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// The table's one-line hint above seat 0's hand. A message opens over 0.5 s, holds (2 s, up to 4 s more when extra
/// long), and closes over 0.5 s; a newer message cuts the hold short and follows.
/// </summary>
public sealed class TextHelp : MonoBehaviour
{
    public Image shadow = null!;
    public Image line = null!;
    public RectTransform textRect = null!;
    public Text mainText = null!;
    public bool isDisplaying;
    public bool newRequest;

    /// <summary>Line width when fully open, in UI units.</summary>
    public const float LineWidth = 440f;

    /// <summary>The line's height in the band, and where the text rests above it.</summary>
    public const float LineY = -44f;

    public const float RestY = 4f;

    /// <summary>How far below its rest the text starts and ends its slide: it never reaches the line.</summary>
    public const float SlideUI = 14f;

    public static float smoothInSmoothOut(float t) => Easing.smoothInSmoothOut(t);

    protected override void Awake() => HideParts();

    public void DisplayMsg(string msg, bool extraLong = false)
    {
        newRequest = true;
        StartCoroutine(Display(msg, extraLong));
    }

    public IEnumerator Display(string msg, bool extraLong)
    {
        while (isDisplaying)
        {
            yield return null;
        }
        isDisplaying = true;
        newRequest = false;
        shadow.gameObject.SetActive(true);
        line.gameObject.SetActive(true);
        mainText.gameObject.SetActive(true);
        mainText.text = msg;
        for (var t = 0f; t < 1f; t += 2f * Time.deltaTime)
        {
            Apply(smoothInSmoothOut(t), opening: true);
            yield return null;
        }
        Apply(1f, opening: true);
        yield return new WaitForSeconds(0.5f);
        for (var held = 0f; held < 2f && !newRequest; held += Time.deltaTime)
        {
            yield return null;
        }
        if (extraLong)
        {
            for (var held = 0f; held < 4f && !newRequest; held += Time.deltaTime)
            {
                yield return null;
            }
        }
        for (var t = 0f; t < 1f; t += 2f * Time.deltaTime)
        {
            Apply(smoothInSmoothOut(t), opening: false);
            yield return null;
        }
        HideParts();
        isDisplaying = false;
    }

    private void Apply(float a, bool opening)
    {
        // The text slides a little inside its band, above the line, and fades with the glow behind it: it is
        // readable from the first frame and never crosses the line or the hand below.
        var shown = opening ? a : 1f - a;
        shadow.color = shadow.color with { a = shown };
        line.rectTransform.sizeDelta = new Vector2(LineWidth * shown, line.rectTransform.sizeDelta.Y);
        textRect.anchoredPosition = new Vector2(0, RestY - (SlideUI * (1f - shown)));
        mainText.color = mainText.color with { a = Math.Min(1f, 0.35f + shown) };
    }

    private void HideParts()
    {
        if (shadow is null)
        {
            return;
        }
        shadow.gameObject.SetActive(false);
        line.gameObject.SetActive(false);
        mainText.gameObject.SetActive(false);
    }
}

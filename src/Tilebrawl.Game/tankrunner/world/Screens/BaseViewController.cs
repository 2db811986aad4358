using System.Collections;
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Base of every tank-runner screen: its type, show and close, and the eased move, scale, fade and scene-change
/// routines screens run on their own object (so hiding the screen stops them).
/// </summary>
/// <remarks>
/// Every routine eases with 1 − (x − 1)⁴, x = t / duration, t advanced by the frame time before each step, and ends at
/// the first frame that finds t ≥ duration without snapping to the end value.
/// </remarks>
public class BaseViewController : MonoBehaviour
{
    public ViewType viewType;

    public ViewType ViewType => viewType;

    public virtual void OnShow()
    {
    }

    public virtual void OnClose()
    {
    }

    public void MoveRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime) => StartCoroutine(CRMoveRect(rect, startPos, endPos, movingTime));

    public void ScaleRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime) => StartCoroutine(CRScaleRect(rect, startScale, endScale, scalingTime));

    public void FadeInGroup(CanvasGroup canvasGroup, float fadingTime, float delay) => StartCoroutine(CRFadeInGroup(canvasGroup, fadingTime, delay));

    public void FadeOutGroup(CanvasGroup canvasGroup, float fadingTime) => StartCoroutine(CRFadeOutGroup(canvasGroup, fadingTime));

    /// <summary>After <paramref name="delay"/> s, goes to <paramref name="sceneName"/> through the loading scene.</summary>
    public void LoadScene(string sceneName, float delay) => StartCoroutine(CRLoadScene(sceneName, delay));

    /// <summary>True once a scene change was asked for while the screen is shown; a screen clears it in its OnShow.</summary>
    protected bool leaving;

    /// <summary>
    /// The first scene change asked for while the screen is shown: a second press during its delay asks for no second
    /// one.
    /// </summary>
    protected void Leave(string sceneName, float delay)
    {
        if (leaving)
        {
            return;
        }
        leaving = true;
        LoadScene(sceneName, delay);
    }

    /// <summary>The easing curve of every screen routine.</summary>
    public static float Ease(float x) => EasyType.MatchedLerpType(LerpType.EaseOutQuart, x);

    private static IEnumerator CRMoveRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime)
    {
        var at = rect.anchoredPosition;
        if (MathF.Round(at.X) == endPos.X && MathF.Round(at.Y) == endPos.Y)
        {
            yield break;
        }
        rect.anchoredPosition = startPos;
        var t = 0f;
        while (t < movingTime)
        {
            t += Time.deltaTime;
            rect.anchoredPosition = startPos + ((endPos - startPos) * MathF.Max(0f, Ease(t / movingTime)));
            yield return null;
        }
    }

    private static IEnumerator CRScaleRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime)
    {
        rect.localScale = new Vector3(startScale.X, startScale.Y, 0f);
        var t = 0f;
        while (t < scalingTime)
        {
            t += Time.deltaTime;
            var s = startScale + ((endScale - startScale) * MathF.Max(0f, Ease(t / scalingTime)));
            rect.localScale = new Vector3(s.X, s.Y, 0f);
            yield return null;
        }
    }

    private static IEnumerator CRFadeInGroup(CanvasGroup canvasGroup, float fadingTime, float delay)
    {
        // A zero delay still waits one frame.
        yield return delay > 0f ? new WaitForSeconds(delay) : null;
        canvasGroup.alpha = 0f;
        var t = 0f;
        while (t < fadingTime)
        {
            t += Time.deltaTime;
            canvasGroup.alpha = Math.Clamp(Ease(t / fadingTime), 0f, 1f);
            yield return null;
        }
    }

    private static IEnumerator CRFadeOutGroup(CanvasGroup canvasGroup, float fadingTime)
    {
        canvasGroup.alpha = 1f;
        var t = 0f;
        while (t < fadingTime)
        {
            t += Time.deltaTime;
            canvasGroup.alpha = 1f - Math.Clamp(Ease(t / fadingTime), 0f, 1f);
            yield return null;
        }
    }

    private static IEnumerator CRLoadScene(string sceneName, float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }
        LoadingManager.SetTargetScene(sceneName);
        SceneManager.LoadScene(Tilebrawl.Game.Shell.SceneNames.TankLoading);
    }
}

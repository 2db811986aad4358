using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The floating amount over a tank that collected a booster: the number rises 3 units in a second, fades out in
/// half a second, and two seconds later the display resets and hides itself.
/// </summary>
public sealed class BoosterEffectController : MonoBehaviour
{
    private static readonly WaitForSeconds Linger = new(2f);
    internal Transform canvasTrans = null!;
    internal WorldText amountText = null!;
    internal ParticleSystem? boosterEffect;
    private Vector3 textStart;
    private Color textColor;
    private bool started;

    public BoosterType BoosterType { get; set; }

    public string Text => amountText.text;

    public void OnSetup(float boostUpAmount)
    {
        if (!started)
        {
            textStart = canvasTrans.localPosition;
            textColor = amountText.color;
            started = true;
        }
        transform.localPosition = Vector3.UnitY * 0.05f;
        amountText.text = BoosterController.FormatAmount(boostUpAmount);
        boosterEffect?.Play();
        StartCoroutine(CRDisplay());
    }

    private System.Collections.IEnumerator CRDisplay()
    {
        var t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime;
            canvasTrans.localPosition = Vector3.Lerp(textStart, textStart + Vector3.UnitY * 3f, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        t = 0f;
        while (t < 0.5f)
        {
            t += Time.deltaTime;
            amountText.color = textColor.WithAlpha(1f - Math.Clamp(t / 0.5f, 0f, 1f));
            yield return null;
        }
        yield return Linger;
        canvasTrans.localPosition = textStart;
        amountText.color = textColor.WithAlpha(1f);
        transform.SetParent(null, true);
        gameObject.SetActive(false);
    }
}

using System.Collections;
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// Drawing from the boneyard: the computers' draws with the tile's flight to the hand, and the sliding panel through
// which seat 0 draws by touch.
public sealed partial class GameManager
{
    /// <summary>The panel's x while parked off screen to the right.</summary>
    public const float BoneyardHiddenX = 580f;

    /// <summary>The boneyard panel is open for seat 0.</summary>
    public bool onBoneYard;

    /// <summary>The panel was called less than a second ago; touches on it are ignored.</summary>
    public bool boneya;

    private Coroutine? boneYardSlide;

    /// <summary>
    /// A computer seat stuck without a move draws tile after tile (each flying from the boneyard to its hand, half a
    /// second apart) until it can play, then plays at once; when the boneyard runs out it passes.
    /// </summary>
    public IEnumerator OpponnentPickFromBoneYard()
    {
        var seat = playerTurn;
        yield return new WaitForSeconds(0.5f);
        // The autoplayed seat 0 draws for itself; its hint is the player's own.
        txtHelp.DisplayMsg(T(seat == 0 ? 5 : 23));
        yield return new WaitForSeconds(0.5f);
        while (!handEnded && playerTurn == seat)
        {
            var step = core.OpponentDrawStep(out var drawn);
            if (step == DrawStep.CanPlay)
            {
                PlayOpponent();
                yield break;
            }
            if (step == DrawStep.BoneyardEmpty)
            {
                NextTurn(true);
                yield break;
            }
            yield return FlyToHand(drawn, seat);
            DisplayPlayerHands();
            TintMainHand();
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>
    /// A drawn tile's picture leaves the boneyard panel (hidden or not) and flies in a straight line, in the frame of
    /// the hands' parent, to the seat's hand, t advancing by 3 × frame time. A computer's tile turns face down first.
    /// </summary>
    private IEnumerator FlyToHand(int id, int seat)
    {
        if (!dominosUIRects.TryGetValue(id, out var rt))
        {
            yield break;
        }
        var picture = rt.GetComponent<DominoManagerUI>()!;
        var w = widthDominoMainPlayerUI;
        Vector2 handPosition;
        if (seat == 0)
        {
            picture.ShowFaces(true);
            rt.sizeDelta = new Vector2(2 * w, w);
            handPosition = TableLayout.MainHandImagePosition(w);
        }
        else
        {
            StripFaces(picture);
            var wo = widthDominoOpponentsUI;
            rt.sizeDelta = new Vector2(2 * wo, wo);
            handPosition = TableLayout.OpponentHandImagePosition(w);
        }
        var hand = HandOf(seat);
        rt.SetParent(handsParent, true);
        var from = rt.localPosition;
        var to = handsParent.InverseTransformPoint(hand.TransformPoint(new Vector3(handPosition, 0)));
        var fromScale = rt.localScale;
        var toScale = hand.localScale;
        for (var t = 0f; t < 1f; t += 3f * Time.deltaTime)
        {
            rt.localPosition = Vector3.Lerp(from, to, t);
            rt.localScale = Vector3.Lerp(fromScale, toScale, t);
            yield return null;
        }
        rt.SetParent(hand, false);
        rt.localScale = Vector3.One;
        rt.localEulerAngles = new Vector3(0, 0, 90);
        rt.anchoredPosition = handPosition;
    }

    /// <summary>A boneyard picture becomes a computer's face-down tile: no faces, no line, no touch.</summary>
    private static void StripFaces(DominoManagerUI picture)
    {
        if (picture.face0 is not null)
        {
            GameObject.Destroy(picture.face0.gameObject);
        }
        if (picture.face1 is not null)
        {
            GameObject.Destroy(picture.face1.gameObject);
        }
        if (picture.line is not null)
        {
            GameObject.Destroy(picture.line.gameObject);
        }
        picture.face0 = null;
        picture.face1 = null;
        picture.line = null;
        picture.dominoImg.raycastTarget = false;
        picture.dominoImg.color = Color.white;
    }

    /// <summary>Seat 0 must draw: the panel slides in after a second; touches on it count after a second.</summary>
    public void ShowBoneYard()
    {
        if (onBoneYard)
        {
            return;
        }
        boneya = true;
        Invoke(nameof(Textoff), 1f);
        txtHelp.DisplayMsg(T(5));
        onBoneYard = true;
        Slide(show: true);
    }

    public void HideBoneYard()
    {
        if (!onBoneYard)
        {
            return;
        }
        onBoneYard = false;
        Slide(show: false);
    }

    /// <summary>The delayed call that ends the boneyard's first second.</summary>
    public void Textoff() => boneya = false;

    private void Slide(bool show)
    {
        // One slide at a time: a hide that comes while the show still waits must not be undone by it.
        StopCoroutine(boneYardSlide);
        boneYardSlide = StartCoroutine(ShowingHidingBoneYard(show));
    }

    /// <summary>Slides the panel in from x = 580 (after a second) or back out, over a third of a second with bloopOut.</summary>
    public IEnumerator ShowingHidingBoneYard(bool show)
    {
        var panel = boneYardContainer;
        var y = panel.anchoredPosition.Y;
        if (show)
        {
            yield return new WaitForSeconds(1f);
            _SM.PlaySound("hint", 0.8f);
            panel.gameObject.SetActive(true);
            for (var t = 0f; t < 1f; t += 3f * Time.deltaTime)
            {
                panel.anchoredPosition = new Vector2(BoneyardHiddenX - BoneyardHiddenX * Easing.bloopOut(t), y);
                yield return null;
            }
            panel.anchoredPosition = new Vector2(0, y);
        }
        else
        {
            // From wherever a cut-short show left it.
            var t = 1f - panel.anchoredPosition.X / BoneyardHiddenX;
            for (t = Math.Clamp(t, 0f, 1f); t > 0f; t -= 3f * Time.deltaTime)
            {
                panel.anchoredPosition = new Vector2(BoneyardHiddenX - BoneyardHiddenX * Easing.bloopOut(t), y);
                yield return null;
            }
            panel.gameObject.SetActive(false);
            panel.anchoredPosition = new Vector2(BoneyardHiddenX, y);
        }
        boneYardSlide = null;
    }

    /// <summary>Seat 0 touched a boneyard tile: it joins the hand face up; the panel closes once a move exists.</summary>
    private void DrawFromBoneyard(DominoManagerUI picture)
    {
        var result = core.DrawForSeatZero(picture.domino_id);
        if (result == HumanDrawResult.Ignored)
        {
            return;
        }
        _SM.PlaySound("domino", 0.8f);
        var w = widthDominoMainPlayerUI;
        picture.ShowFaces(true);
        var rt = picture.rectTransform;
        rt.SetParent(mainPlayerHand, false);
        rt.sizeDelta = new Vector2(2 * w, w);
        rt.localScale = Vector3.One;
        rt.localEulerAngles = new Vector3(0, 0, 90);
        rt.anchoredPosition = TableLayout.MainHandImagePosition(w);
        DisplayPlayerHands();
        TintMainHand();
        switch (result)
        {
            case HumanDrawResult.CanPlay:
                HideBoneYard();
                break;
            case HumanDrawResult.MustPass:
                txtHelp.DisplayMsg(T(2));
                HideBoneYard();
                NextTurn(true);
                break;
        }
    }
}

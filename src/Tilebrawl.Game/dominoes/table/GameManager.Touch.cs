using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// Seat 0's touch play, read every frame: pick a playable tile up, drag it with the candidates highlighted (and, in
// All Fives, the points each would leave), drop it on the board or back in the hand; a quick tap plays a tile that
// has one place (Draw and Block). While the boneyard panel is open, a touch on it draws.
public sealed partial class GameManager
{
    public bool fingerIsDown;
    public bool fingerDown;
    public bool fingerUp;

    /// <summary>Finger position in pixels, origin bottom left.</summary>
    public Vector2 touchPosition;

    public Image? touchedDomino;
    public DominoManagerUI? touchedDM;

    /// <summary>Real time (seconds since start-up) of the pick-up.</summary>
    public float tTouch;

    /// <summary>Finger point minus tile position at the pick-up, in UI units.</summary>
    public Vector2 initDiffFingerDomino;

    public int touchedDominoMovesCount;

    /// <summary>Screen places of the held tile's candidates, bottom-centre UI units.</summary>
    public readonly List<Vector2> possibleMatchUIPosition = new(4);

    public int closestMove = -1;
    public int currentClosestMove = -1;
    public float distanceCheck;

    /// <summary>[0] candidate and marked colour, [1] the other candidates while one is marked.</summary>
    public Color[] hightLightColor = DominoArt.hightLightColor;

    public RectTransform[] allFivesTextRect = Array.Empty<RectTransform>();
    public Text[] allFivesTextText = Array.Empty<Text>();

    public RaycastHit groundHit;

    private readonly List<Graphic> uiHits = new(16);
    private int touchedSiblingIndex;

    protected override void Update()
    {
        if (screenSize.X != engine.ScreenWidth || screenSize.Y != engine.ScreenHeight)
        {
            // The window was resized: the hands, the scores, the board's frame and the touch arithmetic follow it.
            SetUISizes();
        }
        // The autoplayed seat 0 is a computer seat: touches change nothing.
        if (gamePaused || handEnded || playerTurn > 0 || autoplay is not null)
        {
            return;
        }
        ReadFinger();
        if (onBoneYard)
        {
            if (fingerDown && !boneya)
            {
                TouchBoneyard();
            }
            return;
        }
        if (showItsYourTurnHint && TouchRules.ReminderDue(ref tItsYourTurnHint, Time.deltaTime))
        {
            txtHelp.DisplayMsg(T(11));
            showItsYourTurnHint = false;
        }
        if (fingerIsDown)
        {
            showItsYourTurnHint = false;
            if (fingerDown)
            {
                PickUp();
            }
            if (touchedDM is not null)
            {
                Drag();
            }
        }
        else if (fingerUp && touchedDM is not null)
        {
            Drop();
            fingerIsDown = false;
            fingerDown = false;
        }
    }

    private void ReadFinger()
    {
        fingerUp = false;
        fingerDown = false;
        var count = Input.touchCount;
        if (count > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Began)
            {
                fingerIsDown = true;
                fingerDown = true;
            }
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                fingerUp = true;
                fingerIsDown = false;
            }
        }
        if (fingerIsDown && count == 0)
        {
            fingerUp = true;
            fingerIsDown = false;
        }
        else if (fingerIsDown)
        {
            touchPosition = Input.GetTouch(0).position;
        }
    }

    /// <summary>Pixels (origin bottom left) to bottom-centre UI units.</summary>
    public Vector2 pixelToBottomCenterUI(Vector2 vec) => TouchRules.pixelToBottomCenterUI(vec, screenSize, screenSizeUI);

    private void RaycastUi(Vector2 pixel) => engine.EventSystem.RaycastAll(engine.EventSystem.ScreenToCanvas(pixel), uiHits);

    /// <summary>The first UI element under the finger, if it is a boneyard tile, is drawn.</summary>
    private void TouchBoneyard()
    {
        RaycastUi(touchPosition);
        if (uiHits.Count > 0 && uiHits[0].GetComponent<DominoManagerUI>() is { } picture && picture.transform.parent == boneYardTiles)
        {
            DrawFromBoneyard(picture);
        }
    }

    /// <summary>Lifts the first hand tile under the finger that has a move; a touch on anything else holds nothing.</summary>
    private void PickUp()
    {
        RaycastUi(touchPosition);
        for (var i = 0; i < uiHits.Count; i++)
        {
            var picture = uiHits[i].GetComponent<DominoManagerUI>();
            if (picture is null || picture.transform.parent != mainPlayerHand || !core.possibleMoves.ContainsKey(picture.domino_id))
            {
                continue;
            }
            Hold(picture);
            return;
        }
    }

    private void Hold(DominoManagerUI picture)
    {
        touchedDM = picture;
        touchedDomino = picture.dominoImg;
        tTouch = Time.realtimeSinceStartup;
        var rt = picture.rectTransform;
        picture.initPosition = rt.anchoredPosition;
        touchedSiblingIndex = rt.GetSiblingIndex();
        currentClosestMove = -1;
        closestMove = -1;
        var candidates = core.possibleMoves[picture.domino_id];
        touchedDominoMovesCount = candidates.Count;
        possibleMatchUIPosition.Clear();
        if (core.layed_ids.Count >= 2)
        {
            for (var i = 0; i < candidates.Count; i++)
            {
                var viewport = mainCam.WorldToViewportPoint(core.dominoes[candidates[i]].trans!.transform.position);
                possibleMatchUIPosition.Add(TouchRules.ViewportToBottomCenterUI(new Vector2(viewport.X, viewport.Y), screenSizeUI));
            }
        }
        HighLightPossibleMoves(true);
        // Out of the hand row into the bottom hand area, whose origin is the bottom centre of the screen: the
        // picture's anchored position is then its bottom-centre UI point.
        rt.SetParent(bottomHandArea, true);
        var local = rt.localPosition;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.localPosition = local;
        initDiffFingerDomino = pixelToBottomCenterUI(touchPosition) - rt.anchoredPosition;
    }

    /// <summary>The held tile follows the finger (easing onto it for 0.1 s); the candidate nearest to it is marked.</summary>
    private void Drag()
    {
        var rt = touchedDM!.rectTransform;
        var finger = pixelToBottomCenterUI(touchPosition);
        rt.anchoredPosition = TouchRules.DragPosition(finger, initDiffFingerDomino, Time.realtimeSinceStartup - tTouch);
        if (core.layed_ids.Count < 2)
        {
            return;
        }
        closestMove = TouchRules.ClosestMove(rt.anchoredPosition, possibleMatchUIPosition, minValidDropY);
        distanceCheck = closestMove < 0 ? float.MaxValue : Vector2.Distance(rt.anchoredPosition, possibleMatchUIPosition[closestMove]);
        if (closestMove != currentClosestMove)
        {
            currentClosestMove = closestMove;
            HighLightClosestMove();
        }
    }

    /// <summary>The finger lifted: the tile is played at the marked place when over the board (or tapped), else it goes back.</summary>
    private void Drop()
    {
        var picture = touchedDM!;
        var id = picture.domino_id;
        HighLightPossibleMoves(false);
        touchedDM = null;
        touchedDomino = null;
        var held = Time.realtimeSinceStartup - tTouch;
        var hit = GroundPoint(touchPosition, out var flightStart);
        var over = TouchRules.IsOverBoard(hit, groundHit.distance, picture.rectTransform.anchoredPosition.Y, minValidDropY);
        var candidates = core.possibleMoves[id];
        if (!TouchRules.IsValidDrop(over, core.gameType, held, touchedDominoMovesCount) || candidates.Count == 0)
        {
            ReturnToHand(picture);
            return;
        }
        _SM.PlaySound("domino", 0.8f);
        var d = core.dominoes[id];
        d.StartGlideFrom(flightStart);
        currentClosestMove = TouchRules.ChosenCandidate(currentClosestMove, candidates.Count);
        if (!LayDomino(id, candidates[currentClosestMove]).laid)
        {
            ReturnToHand(picture);
            return;
        }
        LayDominoesOnBoard();
        RemovePicture(id);
        core.players[0].RemoveFromHand(id);
        DisplayPlayerHands();
        AfterMove();
    }

    private void ReturnToHand(DominoManagerUI picture)
    {
        var rt = picture.rectTransform;
        rt.SetParent(mainPlayerHand, false);
        rt.SetSiblingIndex(touchedSiblingIndex);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.localScale = Vector3.One;
        rt.anchoredPosition = picture.initPosition;
    }

    /// <summary>
    /// Tints the held tile's candidates (or clears the tint); in All Fives each candidate also gets a label with the
    /// open-end total the move would leave, placed beside the laid tile.
    /// </summary>
    public void HighLightPossibleMoves(bool set)
    {
        var held = touchedDM?.domino_id ?? -1;
        var candidates = core.possibleMoves[held];
        var label = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c < 0)
            {
                continue;
            }
            var laid = core.dominoes[c];
            if (!set)
            {
                laid.dominoBody!.color = Color.white;
                continue;
            }
            laid.dominoBody!.color = hightLightColor[0];
            if (core.IsAllFives && label < allFivesTextText.Length)
            {
                var value = core.AllFivesLabelValue(held, c);
                if (value > 0)
                {
                    ShowPointLabel(label++, laid, value);
                }
            }
        }
        if (core.IsAllFives)
        {
            for (; label < allFivesTextRect.Length; label++)
            {
                allFivesTextRect[label].gameObject.SetActive(false);
            }
        }
    }

    private void ShowPointLabel(int index, DominoManager laid, int value)
    {
        var offset = TouchRules.LabelOffset(laid);
        var world = board.TransformPoint(new Vector3(laid.bottom_pos.x + offset.X, 0, laid.bottom_pos.y + offset.Y));
        var screen = mainCam.WorldToScreenPoint(world);
        var rt = allFivesTextRect[index];
        rt.anchoredPosition = TouchRules.ScreenToLabelUI(new Vector2(screen.X, screen.Y), screenSize, screenSizeUI);
        allFivesTextText[index].text = Digits(value);
        // A total that would score stands out.
        var image = rt.GetComponent<Image>();
        if (image is not null)
        {
            image.color = value % 5 == 0 ? DominoArt.scoringLabelColor : DominoArt.pointLabelColor;
        }
        rt.gameObject.SetActive(true);
    }

    /// <summary>The marked candidate keeps the strong tint and the others take the pale one; with none marked, all are strong.</summary>
    public void HighLightClosestMove()
    {
        var candidates = core.possibleMoves[touchedDM?.domino_id ?? -1];
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] >= 0)
            {
                core.dominoes[candidates[i]].dominoBody!.color = hightLightColor[TouchRules.HighlightColorIndex(i, currentClosestMove)];
            }
        }
    }

    /// <summary>Collects the All Fives point labels (one per child of their container), all hidden.</summary>
    private void PreparePointLabels()
    {
        var n = pointLabelsContainer.childCount;
        allFivesTextRect = new RectTransform[n];
        allFivesTextText = new Text[n];
        for (var i = 0; i < n; i++)
        {
            var rt = (RectTransform)pointLabelsContainer.GetChild(i);
            allFivesTextRect[i] = rt;
            allFivesTextText[i] = rt.gameObject.GetComponentInChildren<Text>(includeInactive: true)!;
            rt.gameObject.SetActive(false);
        }
    }
}

using System.Numerics;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// Set-up of a hand: rules, tiles, seats, the deal, the hand pictures, the boneyard panel and the first mover.
public sealed partial class GameManager
{
    /// <summary>Size of the boneyard panel, in UI units; rows are spaced to fill it.</summary>
    public Vector2 boneyardPanelSize => boneYardTiles.rectSize;

    public void SetRules() => core.SetRules(StaticData.gameType);

    /// <summary>Creates the 28 board tiles, hidden until laid, and puts every id in the boneyard.</summary>
    public void InstantiateDominoes()
    {
        core.InstantiateDominoes();
        for (var id = 0; id < DominoBoard.TileCount; id++)
        {
            var d = core.dominoes[id];
            if (d.trans is null)
            {
                BuildBoardTile(d);
            }
            d.trans!.SetActive(false);
            SkinBoardTile(d);
        }
    }

    private void BuildBoardTile(DominoManager d)
    {
        var go = new GameObject("Domino" + d.domino_id, parent: board);
        d.trans = go;
        var flat = Mathx.Euler(90, 0, 0);
        SpriteRenderer Part(string name, Vector3 pos, Vector2 size)
        {
            var child = new GameObject(name, parent: go.transform);
            child.transform.localPosition = pos;
            child.transform.localRotation = flat;
            var sr = child.AddComponent<SpriteRenderer>();
            sr.size = size;
            return sr;
        }
        d.dominoBody = Part("Body", new Vector3(1, 0, 0), new Vector2(4.1f, 2.1f));
        d.face0 = Part("Face0", new Vector3(0, 0.01f, 0), new Vector2(1.86f, 1.86f));
        d.face1 = Part("Face1", new Vector3(2, 0.01f, 0), new Vector2(1.86f, 1.86f));
        d.divider = Part("Line", new Vector3(1, 0.01f, 0), new Vector2(0.1f, 1.5f));
        d.divider.sprite = Resources.LoadSprite("Dominoes/Line");
    }

    /// <summary>Puts the current skin on a board tile.</summary>
    public void SkinBoardTile(DominoManager d)
    {
        d.dominoBody!.sprite = BodySprite;
        d.face0!.sprite = GetFaceSprite(d.values[0]);
        d.face1!.sprite = GetFaceSprite(d.values[1]);
        d.divider!.color = lineColors[0];
    }

    public void InstantiatePlayers() => core.InstantiatePlayers(StaticData.playerCount);

    /// <summary>The deal: one tile per seat per pass, each tile's picture made as it is given.</summary>
    public void DistributeStartDominoes()
    {
        ClearPictures();
        for (var pass = 0; pass < core.startDominoCount; pass++)
        {
            for (var seat = 0; seat < core.playerCount; seat++)
            {
                if (core.boneyardDominoes.Count == 0)
                {
                    break;
                }
                InstantiateDominoesInHand(core.boneyardDominoes[Rand.Range(0, core.boneyardDominoes.Count)], seat);
            }
        }
        InstantiateBoneyard();
    }

    public RectTransform HandOf(int seat) => seat switch
    {
        0 => mainPlayerHand,
        1 => topOpponentHand,
        2 => leftOpponentHand,
        _ => rightOpponentHand,
    };

    /// <summary>Gives a boneyard tile to a seat and makes its hand picture.</summary>
    public void InstantiateDominoesInHand(int picked_id, int i)
    {
        if (!core.GiveTile(i, picked_id))
        {
            Debug.LogWarning($"Tile {picked_id} could not be given to seat {i}");
            return;
        }
        MakeHandPicture(picked_id, i);
    }

    /// <summary>The hand picture of a tile the seat already holds: face up for seat 0, face down for the computers.</summary>
    public RectTransform MakeHandPicture(int id, int seat)
    {
        var rt = seat == 0 ? MakeFaceUpTile(mainPlayerHand, id, widthDominoMainPlayerUI, touchable: true) : MakeFaceDownTile(HandOf(seat), id);
        if (seat == 0)
        {
            rt.anchoredPosition = TableLayout.MainHandImagePosition(widthDominoMainPlayerUI);
        }
        dominosUIRects[id] = rt;
        return rt;
    }

    /// <summary>Destroys a tile's hand or boneyard picture (the tile went to the board).</summary>
    public void RemovePicture(int id)
    {
        if (dominosUIRects.Remove(id, out var rt))
        {
            GameObject.Destroy(rt.gameObject);
        }
    }

    /// <summary>Destroys every hand and boneyard picture.</summary>
    public void ClearPictures()
    {
        foreach (var rt in dominosUIRects.Values)
        {
            GameObject.Destroy(rt.gameObject);
        }
        dominosUIRects.Clear();
    }

    /// <summary>A face-up tile picture (seat 0's hand or the boneyard): body, two faces and the dividing line.</summary>
    public RectTransform MakeFaceUpTile(Transform parent, int id, float w, bool touchable)
    {
        var go = new GameObject("Tile" + id, ui: true, parent: parent);
        var rt = go.rectTransform;
        rt.sizeDelta = new Vector2(2 * w, w);
        // Pictures are built lying along x and stood up, so the hand reads as a row of upright tiles.
        rt.localEulerAngles = new Vector3(0, 0, 90);
        var img = go.AddComponent<Image>();
        img.sprite = BodySprite;
        img.raycastTarget = touchable;
        var ui = go.AddComponent<DominoManagerUI>();
        ui.domino_id = id;
        ui.dominoImg = img;
        ui.face0 = FaceImage(go.transform, "Face0", DominoIds.Low(id), 0.47f * w, w);
        ui.face1 = FaceImage(go.transform, "Face1", DominoIds.High(id), 0.47f * w - 0.93f * w, w);
        var line = new GameObject("Line", ui: true, parent: go.transform).AddComponent<Image>();
        line.rectTransform.sizeDelta = new Vector2(2, 0.8f * w);
        line.color = lineColors[0];
        line.raycastTarget = false;
        ui.line = line;
        return rt;
    }

    private Image FaceImage(Transform parent, string name, int value, float x, float w)
    {
        var face = new GameObject(name, ui: true, parent: parent).AddComponent<Image>();
        face.rectTransform.sizeDelta = new Vector2(0.93f * w, 0.93f * w);
        face.rectTransform.anchoredPosition = new Vector2(x, 0);
        face.sprite = GetFaceSprite(value);
        face.raycastTarget = false;
        return face;
    }

    /// <summary>A computer seat's face-down tile: the skin's body only.</summary>
    public RectTransform MakeFaceDownTile(Transform parent, int id)
    {
        var w = widthDominoOpponentsUI;
        var go = new GameObject("Tile" + id, ui: true, parent: parent);
        var rt = go.rectTransform;
        rt.sizeDelta = new Vector2(2 * w, w);
        rt.localEulerAngles = new Vector3(0, 0, 90);
        rt.anchoredPosition = TableLayout.OpponentHandImagePosition(widthDominoMainPlayerUI);
        var img = go.AddComponent<Image>();
        img.sprite = BodySprite;
        img.raycastTarget = false;
        var ui = go.AddComponent<DominoManagerUI>();
        ui.domino_id = id;
        ui.dominoImg = img;
        return rt;
    }

    /// <summary>Shuffles the boneyard and lays its panel out in two rows of face-down tiles.</summary>
    public void InstantiateBoneyard()
    {
        core.ShuffleBoneyard();
        MakeBoneyardPictures();
    }

    /// <summary>The boneyard panel's pictures, in the boneyard's present order.</summary>
    public void MakeBoneyardPictures()
    {
        var size = boneyardPanelSize;
        var n = core.boneyardDominoes.Count;
        for (var k = 0; k < n; k++)
        {
            var id = core.boneyardDominoes[k];
            var rt = MakeFaceUpTile(boneYardTiles, id, widthDominoMainPlayerUI, touchable: true);
            rt.GetComponent<DominoManagerUI>()!.ShowFaces(false);
            rt.localScale = new Vector3(0.8f, 0.8f, 1);
            rt.anchoredPosition = TableLayout.BoneyardTilePosition(k, n, size.X, size.Y, widthDominoMainPlayerUI);
            dominosUIRects[id] = rt;
        }
    }

    /// <summary>Lays each seat's hand out as a centred row; rows of seats 0 and 1 shrink to fit 595 units.</summary>
    public void DisplayPlayerHands()
    {
        for (var seat = 0; seat < core.playerCount; seat++)
        {
            var hand = core.players[seat].idsInHand;
            var n = hand.Count;
            var a = seat == 0 ? widthDominoMainPlayerUI : widthDominoOpponentsUI;
            var scale = TableLayout.HandRowScale(seat, n, a);
            HandOf(seat).localScale = new Vector3(scale, scale, 1);
            for (var k = 0; k < n; k++)
            {
                if (!dominosUIRects.TryGetValue(hand[k], out var rt))
                {
                    continue;
                }
                rt.anchoredPosition = new Vector2(TableLayout.HandTileX(k, n, a), rt.anchoredPosition.Y);
                rt.localScale = Vector3.One;
                var ui = rt.GetComponent<DominoManagerUI>();
                if (ui is not null)
                {
                    ui.initPosition = rt.anchoredPosition;
                }
            }
        }
    }

    /// <summary>Picks the first mover (highest double, else heaviest tile), explains it on the hint line and starts play.</summary>
    public void DecideWhichPlayerStarts()
    {
        var decision = core.DecideWhichPlayerStarts();
        txtHelp.DisplayMsg(T(decision.hintKey));
        NextTurn(false);
    }

    /// <summary>The bottom strip is kept for a banner: one is on screen, or the table has asked for one.</summary>
    public bool BannerReserved => StaticData.bannerLoaded || HomeScreen.instance?.bannerVisible == true;

    /// <summary>
    /// Every panel of the table lies above the banner's strip, and a panel taller than the space left is scaled down
    /// to fit it, at every screen size.
    /// </summary>
    public void KeepPanelsAboveTheBanner(bool banner)
    {
        var bottom = banner ? TableLayout.BannerHeightUI : 0f;
        var room = screenSizeUI.Y - bottom - 16f;
        foreach (var panel in new[] { settingsContainer, endOfHandContainer, endOfGameContainer, designContainer, unlockContainer })
        {
            if (panel is not null)
            {
                panel.rectTransform.Stretch(0, bottom, 0, 0);
            }
        }
        void Fit(RectTransform? body, float extra = 0f)
        {
            if (body is not null)
            {
                var scale = MathF.Min(1f, room / MathF.Max(body.sizeDelta.Y + extra, 1f));
                body.localScale = new Vector3(scale, scale, 1);
            }
        }
        Fit(settingsBody);
        Fit(design.designBody);
        // The end-of-hand card hangs 70 units low to leave seat 1's revealed tiles in view.
        Fit(endOfHandPanel?.card, 140f);
        Fit(endOfGamePanel?.card);
    }

    /// <summary>Screen and UI measures; places the hand areas and the hint line.</summary>
    public void SetUISizes()
    {
        if (handEnded || gameEnded)
        {
            return;
        }
        // A table that asks for a banner is laid out for it from the start: the banner arrives a moment later, and
        // laying the hands out again then would make them jump.
        var banner = BannerReserved;
        ui = TableLayout.SetUISizes(engine.ScreenWidth, engine.ScreenHeight, banner, StaticData.playerCount);
        screenSize = ui.screenSize;
        screenSizeUI = ui.screenSizeUI;
        screenRatio = ui.screenRatio;
        widthDominoMainPlayerUI = ui.widthDominoMainPlayerUI;
        widthDominoOpponentsUI = ui.widthDominoOpponentsUI;
        paddingDownUI = ui.paddingDownUI;
        boardHeightUI = ui.boardHeightUI;
        boardRatio = ui.boardRatio;
        centerBoardFromCenterScreenUI = ui.centerBoardFromCenterScreenUI;
        minValidDropY = ui.minValidDropY;
        core.ApplyUISizes(ui);
        bottomHandArea.sizeDelta = ui.bottomHandAreaSize;
        // Seat 0's pictures sit 0.87w below the hand's origin; this centres them over the banner's strip.
        mainPlayerHand.anchoredPosition = new Vector2(0, 0.87f * widthDominoMainPlayerUI + (banner ? TableLayout.BannerHeightUI / 2f : 0f));
        KeepPanelsAboveTheBanner(banner);
        txtHelpRect.anchoredPosition = ui.hintLinePosition;
        topHandHolder.anchoredPosition = ui.topHandHolderPosition;
        if (core.layed_ids.Count >= 2)
        {
            AdjustCamera();
        }
    }
}

using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Table;

/// <summary>Opens the table headless and drives it, checking the tile count on every frame it steps.</summary>
internal sealed class TableRun
{
    public TableRun(int rules, int seed = 3, int players = 2, int autoplayGames = -1, string? savedGame = null, TimeProvider? clock = null, Difficulty seat0 = Difficulty.Easy, Difficulty? computers = null, string? dataDir = null, Action? prefs = null)
    {
        Host = TilebrawlHost.CreateHeadless(seed, dataDir, wallClock: clock);
        Engine.Current = Host.Engine;
        prefs?.Invoke();
        // The wallet tutorial has been seen: its panel would otherwise come up over the table after 4 s.
        Host.Engine.Prefs.SetInt("pelmarWalletTutorial", 2);
        StaticData.gameType = rules;
        StaticData.playerCount = players;
        DifficultyChoice.forRun = computers;
        if (savedGame is not null)
        {
            StaticData.savedGame = savedGame;
            StaticData.pleaseLoadMe = true;
        }
        if (autoplayGames >= 0)
        {
            Autoplay = new TableAutoplay(autoplayGames, seat0);
            Host.Engine.SetService(Autoplay);
        }
        Host.LoadScene(SceneNames.DominoesTable);
        Step(1);
    }

    public GameHost Host { get; }

    public TableAutoplay? Autoplay { get; }

    public GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("no table");

    public DominoBoard Core => Gm.core;

    /// <summary>Frames checked so far (one tile-count check each).</summary>
    public int CheckedFrames { get; private set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Check();
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>Steps until the condition holds; fails the test when it never does.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 200_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Step();
        }
        Assert.Fail($"never happened within {maxFrames} frames: {what}");
    }

    public void Check()
    {
        CheckedFrames++;
        if (GameManager.instance is not { } gm || gm.core.dominoes[0].trans is null)
        {
            // A table scene that is built but not started yet.
            return;
        }
        var fault = gm.core.CheckInvariant();
        Assert.True(fault is null, $"frame {Host.Engine.Time.frameCount}: {fault}");
        foreach (var d in gm.core.dominoes)
        {
            // A tile's board object shows exactly while it is laid.
            Assert.Equal(gm.core.IsLaid(d.domino_id), d.trans!.activeSelf);
        }
        if (Host.Log.ErrorCount > 0)
        {
            Assert.Fail(string.Join('\n', Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));
        }
    }

    /// <summary>Seat 0's turn with the frame loop waiting for a drag (nothing in flight, no panel).</summary>
    public bool SeatZeroWaits =>
        GameManager.instance is { } gm && !gm.handEnded && gm.playerTurn == 0 && !gm.onBoneYard && !gm.displayingAllFivePoints
        && gm.core.HasLegalMove && !gm.boneYardContainer.gameObject.activeSelf;

    /// <summary>Window pixel (origin top left) of a UI object's centre.</summary>
    public Vector2 PixelOf(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2f;
        var px = Host.Engine.EventSystem.CanvasToScreen(new Vector2(centre.X, centre.Y));
        return new Vector2(px.X, Host.Engine.ScreenHeight - px.Y);
    }

    /// <summary>Window pixel (origin top left) of a board point.</summary>
    public Vector2 PixelOfBoard(Vector3 boardPoint)
    {
        var gm = Gm;
        var s = gm.mainCam.WorldToScreenPoint(gm.board.TransformPoint(boardPoint));
        return new Vector2(s.X, Host.Engine.ScreenHeight - s.Y);
    }

    /// <summary>The hand picture of one of seat 0's tiles.</summary>
    public RectTransform Picture(int id) => Gm.dominosUIRects[id];

    /// <summary>
    /// Plays an input script in the format of <c>--play</c> (touch positions are window pixels from the top left,
    /// waits are real seconds), one command step per frame, checking every frame, until it is done.
    /// </summary>
    public void Play(string script)
    {
        var player = new ScriptPlayer(InputScript.Parse(script, "test script"), _ => false);
        for (var guard = 0; !player.Finished && guard < 100_000; guard++)
        {
            player.BeforeFrame(Host);
            Step();
        }
    }

    public static string At(Vector2 pixel) => string.Create(CultureInfo.InvariantCulture, $"{pixel.X:0.##} {pixel.Y:0.##}");

    /// <summary>A drag as a script: down on <paramref name="from"/>, a slow move to <paramref name="to"/>, a pause, and up.</summary>
    public static string DragScript(Vector2 from, Vector2 to) => $"""
        touch down {At(from)}
        wait 0.05
        touch move {At(Vector2.Lerp(from, to, 0.5f))}
        wait 0.15
        touch move {At(to)}
        wait 0.3
        touch up
        wait 0.05
        """;

    /// <summary>A pixel over the middle of the board area, well above the drop line.</summary>
    public Vector2 BoardMiddle
    {
        get
        {
            var gm = Gm;
            var yUi = gm.paddingDownUI + (gm.boardHeightUI / 2f);
            return new Vector2(Host.Engine.ScreenWidth / 2f, Host.Engine.ScreenHeight - (yUi / gm.screenSizeUI.Y * Host.Engine.ScreenHeight));
        }
    }

    /// <summary>Window pixel (origin top left) of a bottom-centre UI point.</summary>
    public Vector2 PixelOfBottomCentreUi(Vector2 ui)
    {
        var gm = Gm;
        var w = Host.Engine.ScreenWidth;
        var h = Host.Engine.ScreenHeight;
        return new Vector2((ui.X + 300f) / 600f * w, h - (ui.Y / gm.screenSizeUI.Y * h));
    }

    /// <summary>Seat 0 drags its first playable tile onto the middle of the board.</summary>
    public int PlayFirstMoveByTouch()
    {
        var id = Core.possibleMoves.KeyAt(0);
        Play(DragScript(PixelOf(Picture(id)), BoardMiddle));
        return id;
    }

    /// <summary>
    /// Plays on (seat 0 by touch, the computers by themselves) until <paramref name="condition"/> holds while seat 0
    /// waits for a drag; false when the hand ends first.
    /// </summary>
    public bool PlayUntilSeatZeroWaitsWith(Func<bool> condition, int maxMoves = 40)
    {
        for (var move = 0; move < maxMoves; move++)
        {
            Until(() => SeatZeroWaits || Gm.handEnded || Gm.onBoneYard, "seat 0's turn or the end of the hand");
            if (Gm.handEnded || Gm.onBoneYard)
            {
                return false;
            }
            if (condition())
            {
                return true;
            }
            PlayFirstMoveByTouch();
        }
        return false;
    }

    /// <summary>Finger down at a pixel, held for <paramref name="frames"/> frames while moving in a line to <paramref name="to"/>, then lifted.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 30)
    {
        Host.TouchDown(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Host.TouchMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Host.TouchUp();
        Step();
    }
}

/// <summary>A wall clock that says what the test tells it.</summary>
internal sealed class PinnedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

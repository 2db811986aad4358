using System.Collections;
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// Laying a tile on the board, the layout pass with the tiles' glide to their places, and the camera easing.
public sealed partial class GameManager
{
    /// <summary>Tiles laid since this table was loaded; the turn flow counts one per move.</summary>
    public int movesPlayed;

    // The glide running for each tile, and the pose it has reached, so that a new layout pass that interrupts a glide
    // starts the next one from where the tile is instead of snapping it back.
    private readonly Coroutine?[] glides = new Coroutine?[DominoBoard.TileCount];
    private readonly Vector3[] glidePosition = new Vector3[DominoBoard.TileCount];
    private readonly Vector3[] glideAngles = new Vector3[DominoBoard.TileCount];

    /// <summary>
    /// Puts a tile on the board joined to a laid tile (−1: as the first tile): the joint, its drawing order, the
    /// spinner hint. The caller sets where its glide starts, takes it from the hand and runs the layout.
    /// </summary>
    public LayResult LayDomino(int id, int connected_id)
    {
        var result = core.LayDomino(id, connected_id);
        if (!result.laid)
        {
            Debug.LogWarning($"Tile {DominoIds.Describe(id)} cannot be joined to {DominoIds.Describe(connected_id)}; the move is dropped");
            return result;
        }
        var d = core.dominoes[id];
        ShowOnBoard(d);
        d.trans!.transform.localPosition = d.lastLocalPosition;
        d.trans.transform.localEulerAngles = d.lastLocalEulerAngles;
        if (result.spinnerPosed)
        {
            txtHelp.DisplayMsg(T(4));
        }
        movesPlayed++;
        return result;
    }

    /// <summary>Shows a laid tile's board object, later tiles drawn over earlier ones (body 2n, faces 2n + 1).</summary>
    private static void ShowOnBoard(DominoManager d)
    {
        d.trans!.SetActive(true);
        var body = 2 * d.layed_id;
        d.dominoBody!.sortingOrder = body;
        d.dominoBody.color = Color.white;
        d.face0!.sortingOrder = body + 1;
        d.face1!.sortingOrder = body + 1;
        d.divider!.sortingOrder = body + 1;
    }

    /// <summary>Lays the whole board out again, glides every tile to its place and frames the board.</summary>
    public void LayDominoesOnBoard()
    {
        core.LayDominoesOnBoard();
        var laid = core.layed_ids;
        for (var i = 0; i < laid.Count; i++)
        {
            LayDominoInItsCoordinates(laid[i]);
        }
        AdjustCamera();
    }

    /// <summary>Starts the glide of a tile to the place and turn the last layout pass gave it.</summary>
    public void LayDominoInItsCoordinates(int id)
    {
        var d = core.dominoes[id];
        if (glides[id] is { isDone: false } running)
        {
            StopCoroutine(running);
            d.lastLocalPosition = glidePosition[id];
            d.lastLocalEulerAngles = glideAngles[id];
        }
        glides[id] = null;
        if (d.lastLocalPosition == d.targetLocalPosition && d.lastLocalEulerAngles == d.targetLocalEulerAngles)
        {
            // Already there: no routine for the tiles a new layout pass leaves in place.
            var t = d.trans!.transform;
            t.localPosition = d.targetLocalPosition;
            t.localEulerAngles = d.targetLocalEulerAngles;
            return;
        }
        glides[id] = StartCoroutine(MoveDominoToNewPlace(id, d.targetLocalPosition, d.targetLocalEulerAngles));
    }

    /// <summary>
    /// The glide: position and each Euler angle interpolated linearly (angles not wrapped) from the tile's last pose,
    /// t advancing by 3 × frame time (about a third of a second); at the end the target is the new last pose.
    /// </summary>
    public IEnumerator MoveDominoToNewPlace(int id, Vector3 pos, Vector3 rot)
    {
        var d = core.dominoes[id];
        var tr = d.trans!.transform;
        var fromPosition = d.lastLocalPosition;
        var fromAngles = d.lastLocalEulerAngles;
        for (var t = 0f; t < 1f; t = CameraFit.AdvanceGlide(t, Time.deltaTime))
        {
            glidePosition[id] = Vector3.Lerp(fromPosition, pos, t);
            glideAngles[id] = Vector3.Lerp(fromAngles, rot, t);
            tr.localPosition = glidePosition[id];
            tr.localEulerAngles = glideAngles[id];
            yield return null;
        }
        tr.localPosition = pos;
        tr.localEulerAngles = rot;
        d.lastLocalPosition = pos;
        d.lastLocalEulerAngles = rot;
    }

    /// <summary>Puts every laid tile at its place at once (a restored board appears laid, with no glide).</summary>
    private void PlaceLaidTilesAtOnce()
    {
        foreach (var id in core.layed_ids)
        {
            var d = core.dominoes[id];
            ShowOnBoard(d);
            d.CompleteGlide();
            var t = d.trans!.transform;
            t.localPosition = d.targetLocalPosition;
            t.localEulerAngles = d.targetLocalEulerAngles;
        }
    }

    /// <summary>Aims the camera at the whole board between the hands; the easing routines follow the target.</summary>
    public void AdjustCamera()
    {
        var target = core.AdjustCamera(ui, cam.position.Y);
        targetCameraSize = target.size;
        targetCameraPos = target.position;
        // Widen at once as far as the new layout needs from where the camera is, so no tile is ever cut off at the
        // edge while the size and position ease toward the target.
        var contain = core.SizeToContain(ui, cam.position);
        if (contain > cameraSize)
        {
            cameraSize = contain;
            mainCam.orthographicSize = cameraSize;
        }
        if (!adjustingCamera)
        {
            adjustingCamera = true;
            StartCoroutine(AdjustCameraSize());
        }
        if (!adjustingCameraPos)
        {
            adjustingCameraPos = true;
            StartCoroutine(AdjustCameraPos());
        }
    }

    /// <summary>Eases the orthographic size toward the target (read every frame) until within 0.05, then snaps.</summary>
    public IEnumerator AdjustCameraSize()
    {
        adjustingCamera = true;
        while (true)
        {
            var arrived = CameraFit.StepSize(ref cameraSize, targetCameraSize, Time.deltaTime);
            mainCam.orthographicSize = cameraSize;
            if (arrived)
            {
                break;
            }
            yield return null;
        }
        adjustingCamera = false;
    }

    /// <summary>Eases the camera position toward the target (read every frame) until within 0.05, then snaps.</summary>
    public IEnumerator AdjustCameraPos()
    {
        adjustingCameraPos = true;
        while (true)
        {
            var position = cam.position;
            var arrived = CameraFit.StepPosition(ref position, targetCameraPos, Time.deltaTime);
            cam.position = position;
            if (arrived)
            {
                break;
            }
            yield return null;
        }
        adjustingCameraPos = false;
    }

    /// <summary>Frames the board at once, without easing (a restored table).</summary>
    private void SnapCamera()
    {
        var target = core.AdjustCamera(ui, cam.position.Y);
        targetCameraSize = target.size;
        targetCameraPos = target.position;
        cameraSize = target.size;
        mainCam.orthographicSize = cameraSize;
        cam.position = target.position;
    }
}

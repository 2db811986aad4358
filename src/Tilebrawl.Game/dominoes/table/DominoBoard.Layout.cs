using System.Numerics;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>Where the camera should go to frame the board: orthographic size and position.</summary>
public readonly record struct CameraTarget(float size, Vector3 position);

public sealed partial class DominoBoard
{
    /// <summary>Largest allowed board extent in x, in grid units.</summary>
    public int maxX = 20;

    /// <summary>Largest allowed board extent in y, in grid units.</summary>
    public int maxY = 20;

    /// <summary>Extents of the board laid so far (during a pass) or of the whole board (after <see cref="AdjustCamera"/>).</summary>
    public GridPoint min_point;

    public GridPoint max_point;

    /// <summary>Width / height of the board area, from <see cref="TableUISizes.boardRatio"/>.</summary>
    public float boardRatio = 1f;

    /// <summary>Takes the board measures of the screen (call after <see cref="TableLayout.SetUISizes"/>).</summary>
    public void ApplyUISizes(in TableUISizes ui)
    {
        boardRatio = ui.boardRatio;
        maxX = ui.maxX;
        maxY = ui.maxY;
    }

    /// <summary>
    /// Lays the whole board out again from the first tile: every laid tile gets its
    /// <c>bottom_pos</c>/<c>top_pos</c>, <c>initVec</c> for doubles, and its target position and
    /// rotation. The line turns toward the centre line where it would leave the allowed extents,
    /// which grow with the number of tiles. The caller then glides the tiles and runs
    /// <see cref="AdjustCamera"/>. Allocates nothing.
    /// </summary>
    public void LayDominoesOnBoard()
    {
        int n = layed_ids.Count;
        maxX = Math.Max(20, (int)Math.Ceiling(1.5 * n));
        maxY = BoardGrid.RoundToEven(maxX / SafeBoardRatio);
        min_point = GridPoint.zero;
        max_point = GridPoint.zero;
        for (int i = 0; i < n; i++)
        {
            LayOne(i);
        }
    }

    private double SafeBoardRatio => float.IsFinite(boardRatio) && boardRatio > 0 ? boardRatio : 1.0;

    private void LayOne(int index)
    {
        DominoManager t = dominoes[layed_ids[index]];
        if (index == 0)
        {
            // Case a: a non-double lies along x at the origin; a double across it, the line leaving to the right.
            if (!t.isDouble())
            {
                t.bottom_pos = new GridPoint(-1, 0);
                t.top_pos = new GridPoint(1, 0);
            }
            else
            {
                t.bottom_pos = new GridPoint(0, -1);
                t.top_pos = new GridPoint(0, 1);
                t.initVec = new GridPoint(2, 0);
            }

            updateMinPointMaxPoint(t.bottom_pos);
            updateMinPointMaxPoint(t.top_pos);
            t.connected_so_far = 0;
            LayDominoInItsCoordinates(t);
            return;
        }

        DominoManager c = dominoes[t.first_connected_id];
        if (!t.connected_dominoes.TryGetValue(c.domino_id, out int m))
        {
            m = c.values[0];
        }

        GridPoint near;
        GridPoint far;
        bool ownOrientation = false;
        if (c.isDouble() && !(c.isSpinner && c.connected_so_far >= 2))
        {
            // Case b: along the double's line; the first tile's second neighbour goes the other way.
            GridPoint iv = c.initVec;
            if (c.connected_so_far == 1 && c.domino_id == layed_ids[0])
            {
                iv = BoardGrid.toNegative(iv);
            }

            GridPoint mid = BoardGrid.middlePos(c.bottom_pos, c.top_pos);
            near = mid + iv;
            far = mid + (2 * iv);
            updateMinPointMaxPoint(near);
            updateMinPointMaxPoint(far);
            c.connected_so_far++;
        }
        else if (c.isDouble())
        {
            // Case c: a side arm of the spinner, at right angles to its line (third, then fourth joint).
            GridPoint iv = c.initVec;
            GridPoint vec = c.connected_so_far == 2 ? new GridPoint(-iv.y, -iv.x) : new GridPoint(iv.y, iv.x);
            GridPoint mid = BoardGrid.middlePos(c.bottom_pos, c.top_pos);
            near = mid + vec + BoardGrid.halfVec(vec);
            updateMinPointMaxPoint(near);
            far = near + adjustVec(vec, near, 1);
            c.connected_so_far++;
        }
        else
        {
            GridPoint start;
            GridPoint other;
            if (m == c.values[0])
            {
                start = c.bottom_pos;
                other = c.top_pos;
            }
            else
            {
                start = c.top_pos;
                other = c.bottom_pos;
            }

            GridPoint vec = start - other;
            if (t.isDouble())
            {
                // Case d: a double across the line; it looks ahead by its own number of joints.
                GridPoint g = adjustVec(vec, start, t.connected_dominoes.Count + 1);
                t.initVec = g;
                GridPoint q = start + g;
                if (g.x != 0)
                {
                    t.bottom_pos = new GridPoint(q.x, q.y + 1);
                    t.top_pos = new GridPoint(q.x, q.y - 1);
                }
                else
                {
                    t.bottom_pos = new GridPoint(q.x + 1, q.y);
                    t.top_pos = new GridPoint(q.x - 1, q.y);
                }

                updateMinPointMaxPoint(t.bottom_pos);
                updateMinPointMaxPoint(t.top_pos);
                ownOrientation = true;
                near = default;
                far = default;
            }
            else
            {
                // Case e: a non-double after a non-double; it looks further ahead when a double follows it.
                int k = 1;
                if (t.connected_dominoes.Count > 1)
                {
                    foreach (KeyValuePair<int, int> joint in t.connected_dominoes)
                    {
                        if (joint.Key == c.domino_id)
                        {
                            continue;
                        }

                        DominoManager neighbour = dominoes[joint.Key];
                        if (neighbour.isSpinner)
                        {
                            k = neighbour.connected_dominoes.Count + 3;
                        }
                        else if (neighbour.isDouble())
                        {
                            k = neighbour.connected_dominoes.Count + 2;
                        }
                    }
                }

                GridPoint g = adjustVec(vec, start, k);
                near = start + g;
                far = start + (2 * g);
                updateMinPointMaxPoint(far);
            }
        }

        if (!ownOrientation)
        {
            // The end carrying the joint value sits at the joint.
            if (m == t.values[0])
            {
                t.bottom_pos = near;
                t.top_pos = far;
            }
            else
            {
                t.top_pos = near;
                t.bottom_pos = far;
            }
        }

        t.connected_so_far = 1;
        LayDominoInItsCoordinates(t);
    }

    /// <summary>
    /// Keeps the step <paramref name="vec"/> unless the point <paramref name="multiplier"/> steps
    /// ahead of <paramref name="start_pos"/> would push the board past <see cref="maxX"/> or
    /// <see cref="maxY"/>; then turns it a right angle toward the board's centre line (on the
    /// line itself: clockwise seen from above, y up).
    /// </summary>
    public GridPoint adjustVec(GridPoint vec, GridPoint start_pos, int multiplier)
    {
        GridPoint n = start_pos + (multiplier * vec);
        bool turn =
            (n.x < min_point.x && BoardGrid.IsTooFar(n.x, max_point.x, maxX))
            || (n.x > max_point.x && BoardGrid.IsTooFar(n.x, min_point.x, maxX))
            || (n.y < min_point.y && BoardGrid.IsTooFar(n.y, max_point.y, maxY))
            || (n.y > max_point.y && BoardGrid.IsTooFar(n.y, min_point.y, maxY));
        if (!turn)
        {
            return vec;
        }

        if (vec.y == 0)
        {
            int l = Math.Abs(vec.x);
            if (start_pos.y >= 1)
            {
                return new GridPoint(0, -l);
            }

            if (start_pos.y < 0)
            {
                return new GridPoint(0, l);
            }

            return vec.x <= 0 ? new GridPoint(0, l) : new GridPoint(0, -l);
        }

        int len = Math.Abs(vec.y);
        if (start_pos.x >= 1)
        {
            return new GridPoint(-len, 0);
        }

        if (start_pos.x < 0)
        {
            return new GridPoint(len, 0);
        }

        return new GridPoint(vec.y, 0);
    }

    public void updateMinPointMaxPoint(GridPoint point)
    {
        min_point = new GridPoint(Math.Min(min_point.x, point.x), Math.Min(min_point.y, point.y));
        max_point = new GridPoint(Math.Max(max_point.x, point.x), Math.Max(max_point.y, point.y));
    }

    /// <summary>
    /// The tile's target in board space: it stands at its <c>bottom_pos</c>, turned about the
    /// vertical axis to point at its <c>top_pos</c> (0° toward +x, 180° toward −x, −90° toward +y, 90° toward −y).
    /// </summary>
    public static void LayDominoInItsCoordinates(DominoManager tile)
    {
        tile.targetLocalPosition = new Vector3(tile.bottom_pos.x, 0, tile.bottom_pos.y);
        float angle;
        if (tile.top_pos.x > tile.bottom_pos.x)
        {
            angle = 0;
        }
        else if (tile.top_pos.x < tile.bottom_pos.x)
        {
            angle = 180;
        }
        else
        {
            angle = tile.top_pos.y > tile.bottom_pos.y ? -90 : 90;
        }

        tile.targetLocalEulerAngles = new Vector3(0, angle, 0);
    }

    /// <summary>
    /// The camera target that frames every laid tile inside the board area between the hands.
    /// Also recomputes <see cref="min_point"/>/<see cref="max_point"/> over the whole board.
    /// </summary>
    /// <param name="ui">The screen measures of <see cref="TableLayout.SetUISizes"/>.</param>
    /// <param name="cameraHeight">The camera's current height above the board, kept as it is.</param>
    public CameraTarget AdjustCamera(in TableUISizes ui, float cameraHeight)
    {
        min_point = GridPoint.zero;
        max_point = GridPoint.zero;
        foreach (int id in layed_ids)
        {
            updateMinPointMaxPoint(dominoes[id].bottom_pos);
            updateMinPointMaxPoint(dominoes[id].top_pos);
        }

        return CameraFit.Target(min_point, max_point, ui, playerCount, cameraHeight);
    }

    /// <summary>The size a camera at <paramref name="position"/> needs to show the whole board now (run after <see cref="AdjustCamera"/>).</summary>
    public float SizeToContain(in TableUISizes ui, Vector3 position) => CameraFit.SizeToContain(min_point, max_point, ui, playerCount, position);
}

/// <summary>The camera fit of the board and the per-frame easing steps of the camera and the tiles.</summary>
public static class CameraFit
{
    public const float MinimumSize = 10f;

    /// <summary>Below this distance the easing snaps to its target.</summary>
    public const float SnapDistance = 0.05f;

    /// <summary>Tile glide speed: t advances by this × frame time (about 1/3 s).</summary>
    public const float GlideSpeed = 3f;

    /// <summary>
    /// The orthographic size and position that fit the extents [min, max] (with a margin of 1.5 units across and 2
    /// along) into the area clear of the hands and the hint line (<see cref="TableUISizes.ClearHeightUI"/>,
    /// <see cref="TableUISizes.clearWidthUI"/>); never smaller than <see cref="MinimumSize"/>.
    /// </summary>
    public static CameraTarget Target(GridPoint min, GridPoint max, in TableUISizes ui, int playerCount, float cameraHeight)
    {
        float width = (Math.Abs(min.x) + Math.Abs(max.x) + 3) * 600f / ClearWidth(ui, playerCount);
        float height = (Math.Abs(min.y) + Math.Abs(max.y) + 4) / ui.ClearHeightUI * ui.screenSizeUI.Y;
        float size = Math.Max(Math.Max(height, width / ui.screenRatio) / 2f, MinimumSize);
        var position = new Vector3(
            (min.x + max.x) / 2f,
            cameraHeight,
            ((min.y + max.y) / 2f) - (2f * size * ui.ClearCenterUI / ui.screenSizeUI.Y));
        return new CameraTarget(size, position);
    }

    private static float ClearWidth(in TableUISizes ui, int playerCount) =>
        playerCount > 2 ? Math.Min(ui.clearWidthUI, 600f) : 600f;

    /// <summary>
    /// The smallest size at which a camera held at <paramref name="position"/> shows the extents [min, max] (same
    /// margins) inside the clear area: a relayout can widen the camera to this at once, so no tile leaves the view
    /// while the easing goes on to the target.
    /// </summary>
    public static float SizeToContain(GridPoint min, GridPoint max, in TableUISizes ui, int playerCount, Vector3 position)
    {
        float sh = ui.screenSizeUI.Y;
        float halfX = Math.Max(position.X - (min.x - 1.5f), (max.x + 1.5f) - position.X);
        float size = halfX * 600f / (ClearWidth(ui, playerCount) * ui.screenRatio);
        // The clear area in world units: its centre lies size × 2c / SH above the camera, its half height size × h / SH.
        float c = 2f * ui.ClearCenterUI / sh;
        float h = ui.ClearHeightUI / sh;
        float below = (min.y - 2f) - position.Z; // wanted: size × (c − h) ≤ below
        float above = (max.y + 2f) - position.Z; // wanted: size × (c + h) ≥ above
        if (c - h < 0 && below < 0)
        {
            size = Math.Max(size, below / (c - h));
        }

        if (c + h > 0 && above > 0)
        {
            size = Math.Max(size, above / (c + h));
        }

        return float.IsFinite(size) ? size : MinimumSize;
    }

    /// <summary>
    /// One frame of the size easing: moves <paramref name="size"/> toward the target by the
    /// fraction clamp(4 × frame time, 0, 1) of what is left; true (snapped) when within 0.05.
    /// Read the target again every frame.
    /// </summary>
    public static bool StepSize(ref float size, float target, float deltaTime)
    {
        if (Math.Abs(target - size) > SnapDistance)
        {
            size += (target - size) * Math.Clamp(4f * deltaTime, 0f, 1f);
            return false;
        }

        size = target;
        return true;
    }

    /// <summary>One frame of the position easing, as <see cref="StepSize"/> with the distance between the positions.</summary>
    public static bool StepPosition(ref Vector3 position, Vector3 target, float deltaTime)
    {
        if (Vector3.Distance(target, position) > SnapDistance)
        {
            position += (target - position) * Math.Clamp(4f * deltaTime, 0f, 1f);
            return false;
        }

        position = target;
        return true;
    }

    /// <summary>The glide's t after one more frame.</summary>
    public static float AdvanceGlide(float t, float deltaTime) => t + (GlideSpeed * deltaTime);

    /// <summary>
    /// The tile's pose at glide time t (clamped to [0, 1]) between its last pose and its target;
    /// angles are interpolated component by component without wrapping. At t ≥ 1 call
    /// <see cref="DominoManager.CompleteGlide"/>.
    /// </summary>
    public static void GlidePose(DominoManager tile, float t, out Vector3 position, out Vector3 eulerAngles)
    {
        float k = Math.Clamp(t, 0f, 1f);
        position = Vector3.Lerp(tile.lastLocalPosition, tile.targetLocalPosition, k);
        eulerAngles = Vector3.Lerp(tile.lastLocalEulerAngles, tile.targetLocalEulerAngles, k);
    }
}

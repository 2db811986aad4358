using System.Numerics;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// One tile of the table. This part holds the board logic; the scene handles live in the
/// table controller's part of the class.
/// </summary>
public partial class DominoManager
{
    public int domino_id;

    /// <summary>Order number on the board: 0 for the first tile, then 1, 2, …</summary>
    public int layed_id;

    /// <summary>Id of the laid tile this one was joined to; 0 for the first tile.</summary>
    public int first_connected_id;

    /// <summary>The two pip values, the smaller first.</summary>
    public int[] values = new int[2];

    /// <summary>Grid centre of the half showing values[0].</summary>
    public GridPoint bottom_pos;

    /// <summary>Grid centre of the half showing values[1].</summary>
    public GridPoint top_pos;

    public bool isSpinner;

    /// <summary>Neighbour id → pip value at the joint, in the order the joints were made.</summary>
    public Dictionary<int, int> connected_dominoes = new(4);

    public int connected_count;

    /// <summary>For a double: the 2-unit step in which the line continues beyond it.</summary>
    public GridPoint initVec;

    /// <summary>During a layout pass: how many neighbours of this tile have been placed.</summary>
    public int connected_so_far;

    /// <summary>Where the tile's glide starts (board space).</summary>
    public Vector3 lastLocalPosition;

    public Vector3 lastLocalEulerAngles;

    /// <summary>Where the last layout pass wants the tile (board space): (bottom_pos.x, 0, bottom_pos.y).</summary>
    public Vector3 targetLocalPosition;

    /// <summary>The rotation the last layout pass wants, in degrees: (0, angle about the vertical axis, 0).</summary>
    public Vector3 targetLocalEulerAngles;

    public DominoManager()
        : this(0)
    {
    }

    public DominoManager(int domino_id)
    {
        Init(domino_id);
    }

    /// <summary>Gives the tile its id and values and clears every board field.</summary>
    public void Init(int id)
    {
        domino_id = DominoIds.IsValid(id) ? id : 0;
        values[0] = DominoIds.Low(domino_id);
        values[1] = DominoIds.High(domino_id);
        ResetBoardState();
    }

    /// <summary>Back to the state of a tile that is not on the board.</summary>
    public void ResetBoardState()
    {
        layed_id = 0;
        first_connected_id = 0;
        bottom_pos = GridPoint.zero;
        top_pos = GridPoint.zero;
        isSpinner = false;
        connected_dominoes.Clear();
        connected_count = 0;
        initVec = GridPoint.zero;
        connected_so_far = 0;
        lastLocalPosition = Vector3.Zero;
        lastLocalEulerAngles = Vector3.Zero;
        targetLocalPosition = Vector3.Zero;
        targetLocalEulerAngles = Vector3.Zero;
    }

    public bool isDouble() => values[0] == values[1];

    /// <summary>The sum of the two values.</summary>
    public int PipCount => values[0] + values[1];

    public bool Carries(int value) => values[0] == value || values[1] == value;

    /// <summary>True when some joint of this tile was made at <paramref name="value"/>.</summary>
    public bool HasJointAt(int value)
    {
        foreach (KeyValuePair<int, int> joint in connected_dominoes)
        {
            if (joint.Value == value)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A tile just played starts its glide where it was dropped (the ground point under the
    /// finger or under the computer's hand image, height 0), lying at (0, 90, 0).
    /// </summary>
    public void StartGlideFrom(Vector3 groundPoint)
    {
        lastLocalPosition = new Vector3(groundPoint.X, 0, groundPoint.Z);
        lastLocalEulerAngles = new Vector3(0, 90, 0);
    }

    /// <summary>Ends the glide: the target becomes the new starting point of the next one.</summary>
    public void CompleteGlide()
    {
        lastLocalPosition = targetLocalPosition;
        lastLocalEulerAngles = targetLocalEulerAngles;
    }

    public override string ToString() => DominoIds.Describe(domino_id);
}

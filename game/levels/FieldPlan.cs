using System.Numerics;
using FieldDay.Game.Field;

namespace FieldDay.Game.Levels;

/// <summary>How one field level's field is laid out: the kind of work its pieces are (their tag),
/// the step and threshold of that work, and a grid of rows running north (+Z) side by side along X,
/// centred on the level's task area.</summary>
public sealed record FieldPlan(int Level, string Tag, float Step, float Threshold, int Rows, int PerRow,
    float RowSpacing, float Spacing, WorkTool Tool)
{
    public int Pieces => Rows * PerRow;

    /// <summary>Pieces the bar needs from empty, summed in 32-bit floats as the rule adds them.</summary>
    public int Needed
    {
        get
        {
            float v = 0f;
            int n = 0;
            while (v < Threshold) { v += Step; n++; }
            return n;
        }
    }

    public Vector3 Centre => LevelRecords.Of(Level).Layout.TaskArea;

    /// <summary>Ground position (y = 0) of piece <paramref name="i"/> of row <paramref name="row"/>.</summary>
    public Vector3 PieceAt(int row, int i)
        => Centre + new Vector3((row - (Rows - 1) / 2f) * RowSpacing, 0, (i - (PerRow - 1) / 2f) * Spacing);

    /// <summary>Half the field's extent on X and Z, to the outer edge of the outer pieces.</summary>
    public Vector2 HalfSize => new((Rows - 1) * RowSpacing / 2f + RowSpacing / 2f, (PerRow - 1) * Spacing / 2f + Spacing / 2f);
}

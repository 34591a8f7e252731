namespace FieldDay.Game.Gameplay;

/// <summary>"Field · 23 m" captions, made a hundred metres at a time and kept: the distance changes
/// every metre while the player drives, and a line rebuilt that often should not leave garbage on
/// every change. One per caption; a new name starts it afresh.</summary>
public sealed class DistanceCaptions
{
    // Distances past this are written in kilometres and rare: made each time, not kept.
    private const int KeptUpTo = 1000, Block = 100;
    private readonly string?[] _made = new string?[KeptUpTo];
    private string _name = "";

    public string For(string name, float metres)
    {
        if (!string.Equals(name, _name, StringComparison.Ordinal))
        {
            _name = name;
            Array.Clear(_made);
        }
        if (!(metres < KeptUpTo - 0.5f)) return $"{name} · {Guidance.Metres(metres)}";
        int m = Math.Max(0, (int)MathF.Round(metres));
        if (_made[m] == null)
            for (int i = m / Block * Block, end = i + Block; i < end; i++) _made[i] = $"{name} · {Guidance.Metres(i)}";
        return _made[m]!;
    }
}

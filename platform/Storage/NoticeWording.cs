namespace FieldDay.Platform;

/// <summary>How a store's notices to the player name what it keeps.</summary>
/// <param name="Whole">The subject of "... was damaged and has been reset".</param>
/// <param name="Part">The subject when only some entries were unusable.</param>
/// <param name="Changes">The subject of "... could not be saved".</param>
public sealed record NoticeWording(string Whole, string Part, string Changes)
{
    public static readonly NoticeWording Progress = new("Saved progress", "Some saved progress", "Progress");
    public static readonly NoticeWording Settings = new("The settings file", "Part of the settings file", "Settings");
}

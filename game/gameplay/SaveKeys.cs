using System.Globalization;

namespace FieldDay.Game.Gameplay;

/// <summary>
/// Every key of saved progress, in one place. The literals are the saved format: changing one loses
/// every player's progress under it, so they stay exactly as they are, odd casing included.
/// </summary>
public static class SaveKeys
{
    public const string Cash = "Cash";
    public const string Level_No = "Level_No";
    public const string Vehicle_No = "Vehicle_No";
    public const string Driver_No = "Driver_No";
    public const string IsNext = "IsNext";

    /// <summary>The first-run marker: the bare prefix, no number. Only its existence is ever tested.</summary>
    public const string LevelUnlockedMarker = "LevelUnlocked";

    public const string VehicleUnlocked = "VehicleUnlocked";
    public const string VehicleIndex = "VehicleIndex";
    public const string DriverIndex = "DriverIndex";
    public const string Icon_No = "Icon_No";
    public const string Company_Icon_No = "Company_Icon_No";
    public const string Game_Start = "Game_Start";
    public const string theName = "theName";
    public const string theCompany = "theCompany";

    public const string LevelUnlockedPrefix = "LevelUnlocked";
    public const string isVehiclepurchasedPrefix = "isVehiclepurchased";
    public const string isDriverpurchasedPrefix = "isDriverpurchased";

    /// <summary>The plain keys (not the numbered ones), for tools and benchmarks that walk them all.</summary>
    public static IReadOnlyList<string> Plain { get; } =
    [
        Cash, Level_No, Vehicle_No, Driver_No, IsNext, LevelUnlockedMarker, VehicleUnlocked,
        VehicleIndex, DriverIndex, Icon_No, Company_Icon_No, Game_Start, theName, theCompany,
    ];

    /// <summary>1 = level n is unlocked.</summary>
    public static string LevelUnlocked(int n) => Compose(LevelUnlockedPrefix, n);

    /// <summary>1 = vehicle k is bought.</summary>
    public static string isVehiclepurchased(int k) => Compose(isVehiclepurchasedPrefix, k);

    /// <summary>1 = driver k is bought.</summary>
    public static string isDriverpurchased(int k) => Compose(isDriverpurchasedPrefix, k);

    /// <summary>
    /// Prefix followed directly by the number's decimal digits: invariant digits, no leading zeros, and
    /// no sign, so a negative number gives the same key as its magnitude (-3 and 3 both give "…3";
    /// int.MinValue gives "…2147483648"). The rule allows digits only; no caller produces a negative
    /// number, since they all come from the scene's own object names "1", "2", ….
    /// </summary>
    public static string Compose(string prefix, int number) =>
        prefix + Math.Abs((long)number).ToString(CultureInfo.InvariantCulture);
}

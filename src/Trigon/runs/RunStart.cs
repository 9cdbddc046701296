using System.Globalization;

namespace Trigon.Runs;

/// <summary>
/// Everything a run starts from that menus and earlier play could have changed: the ship's figures
/// and the score as they stand (the first ship of a run starts them afresh, but the records say
/// so, not the file), the unlocks, completion flags and coins, the level-change counter, whether
/// the next ship is fresh, and the one option that changes what is spawned (reduced flashes). A
/// replay puts these back before its first frame, so it starts where the recording did.
/// </summary>
public sealed class RunStart
{
    /// <summary>The ship name of a run that began with no ship chosen.</summary>
    public const string NoShip = "none";

    private sealed record Field(string Name, Func<string> Read, Func<string, bool> Valid, Action<string> Write);

    // Reals are written as the bits of the float, so they come back exactly.
    private static Field Real(string name, Func<float> get, Action<float> set) => new(
        name,
        () => BitConverter.SingleToUInt32Bits(get()).ToString("x8", CultureInfo.InvariantCulture),
        v => v.Length == 8 && uint.TryParse(v, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _),
        v => set(BitConverter.UInt32BitsToSingle(uint.Parse(v, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture))));

    private static Field Whole(string name, Func<int> get, Action<int> set) => new(
        name,
        () => get().ToString(CultureInfo.InvariantCulture),
        v => !v.StartsWith('+') && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
        v => set(int.Parse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)));

    private static Field Flag(string name, Func<bool> get, Action<bool> set) => new(
        name,
        () => get() ? "1" : "0",
        v => v is "0" or "1",
        v => set(v == "1"));

    private static readonly Field[] Fields =
    [
        Real("speedb", () => playerStruct.speedb, v => playerStruct.speedb = v),
        Real("damage", () => playerStruct.damage, v => playerStruct.damage = v),
        Real("speed", () => playerStruct.speed, v => playerStruct.speed = v),
        Whole("lives", () => playerStruct.lives, v => playerStruct.lives = v),
        Real("phealth", () => playerStruct.phealth, v => playerStruct.phealth = v),
        Real("shootfreq", () => playerStruct.shootfreq, v => playerStruct.shootfreq = v),
        Whole("gscore", () => playerStruct.gscore, v => playerStruct.gscore = v),
        Whole("halscore", () => playerStruct.halscore, v => playerStruct.halscore = v),
        Real("maxspeedb", () => playerStruct.maxspeedb, v => playerStruct.maxspeedb = v),
        Real("mintiminb", () => playerStruct.mintiminb, v => playerStruct.mintiminb = v),
        Real("maxdam", () => playerStruct.maxdam, v => playerStruct.maxdam = v),
        Real("maxspeed", () => playerStruct.maxspeed, v => playerStruct.maxspeed = v),
        Real("maxshootfreq", () => playerStruct.maxshootfreq, v => playerStruct.maxshootfreq = v),
        Whole("levelchanges", () => GameManager.level, v => GameManager.level = v),
        Flag("sg", () => shipstruct.sg, v => shipstruct.sg = v),
        Flag("sgm", () => shipstruct.sgm, v => shipstruct.sgm = v),
        Flag("vs", () => shipstruct.vs, v => shipstruct.vs = v),
        Flag("vsm", () => shipstruct.vsm, v => shipstruct.vsm = v),
        Flag("endur", () => gmstruct.endur, v => gmstruct.endur = v),
        Flag("bossch", () => gmstruct.bossch, v => gmstruct.bossch = v),
        Flag("hist", () => structfull.hist, v => structfull.hist = v),
        Flag("boss", () => structfull.boss, v => structfull.boss = v),
        Whole("ncoins", () => coinmanager.ncoins, v => coinmanager.ncoins = v),
        Flag("iscont", () => gameOver.iscont, v => gameOver.iscont = v),
        Flag("unlockedendur", () => unlockedgamemodes.endur, v => unlockedgamemodes.endur = v),
        Flag("unlockedbossc", () => unlockedgamemodes.bossc, v => unlockedgamemodes.bossc = v),
        Flag("reducedflashes", () => GameSettings.ReducedFlashes, GameSettings.UseForReplay),
    ];

    /// <summary>The names, in their order, for messages.</summary>
    public static string Keys => string.Join(", ", Fields.Select(f => f.Name));

    private readonly string[] values;

    private RunStart(string[] values) => this.values = values;

    /// <summary>The records as they stand now.</summary>
    public static RunStart Capture() => new(Fields.Select(f => f.Read()).ToArray());

    /// <summary>Puts the records as they were when the run began.</summary>
    public void Apply()
    {
        for (var i = 0; i < Fields.Length; i++)
        {
            Fields[i].Write(values[i]);
        }
    }

    /// <summary>One line of name=value pairs, in a fixed order.</summary>
    public string Format() => string.Join(' ', Fields.Select((f, i) => f.Name + "=" + values[i]));

    /// <summary>The line <see cref="Format"/> writes, or null when it is not exactly that form.</summary>
    public static RunStart? Parse(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != Fields.Length)
        {
            return null;
        }
        var read = new string[Fields.Length];
        for (var i = 0; i < Fields.Length; i++)
        {
            var prefix = Fields[i].Name + "=";
            if (!parts[i].StartsWith(prefix, StringComparison.Ordinal) || !Fields[i].Valid(read[i] = parts[i][prefix.Length..]))
            {
                return null;
            }
        }
        return new RunStart(read);
    }
}

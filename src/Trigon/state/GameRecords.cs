/*
 * Resets the game's static records in one call and dumps them as JSON in another. The records live
 * in static fields of separate classes, so their values outlast any one world and carry over
 * between runs in the same process unless they are reset. Both methods name the fields by hand, so
 * a new record field has to be added to each of them. The dump only reads the records, and passes
 * float fields through a helper that copes with values JSON cannot hold as numbers.
 */
using System.Text.Json;

namespace Trigon;

/// <summary>Helpers over all the static records at once, for tests and the headless command line.</summary>
internal static class GameRecords
{
    /// <summary>Puts every record back to the value it holds when the process starts.</summary>
    internal static void ResetForTests()
    {
        playerStruct.speedb = 0f;
        playerStruct.damage = 0f;
        playerStruct.speed = 0f;
        playerStruct.lives = 0;
        playerStruct.phealth = 0f;
        playerStruct.shootfreq = 0f;
        playerStruct.gscore = 0;
        playerStruct.halscore = 0;
        // These five limits start non-zero, so the literals repeat the initializers in
        // playerStruct; change one side and the other must follow.
        playerStruct.maxspeedb = 0.5f;
        playerStruct.mintiminb = 0.2f;
        playerStruct.maxdam = 3f;
        playerStruct.maxspeed = 0.2f;
        playerStruct.maxshootfreq = 0.2f;

        levelStruct.level = 0;

        // Only the reference is dropped; the component itself is not removed from its world.
        GameManager.instance = null;
        // This count starts at 1, while the index levelStruct.level starts at 0.
        GameManager.level = 1;

        shipChooser.triangle = false;
        shipChooser.vshape = false;
        shipChooser.sgray = false;
        shipChooser.vshapemod = false;
        shipChooser.sgraymod = false;

        // The unlocks, completion flags and coins are cleared in memory only. The progress file is
        // untouched, so a later LoadShips can bring the old values back, and a SaveShips would
        // store the cleared ones.
        shipstruct.sg = false;
        shipstruct.sgm = false;
        shipstruct.vs = false;
        shipstruct.vsm = false;

        gmstruct.endur = false;
        gmstruct.bossch = false;

        structfull.hist = false;
        structfull.boss = false;

        coinmanager.ncoins = 0;

        gameOver.iscont = true;

        unlockedgamemodes.endur = false;
        unlockedgamemodes.bossc = false;
    }

    /// <summary>
    /// Writes one property per record into the object the writer is in, each an object of the
    /// record's fields in declared order: {"playerStruct": {"speedb": 0, ...}, "levelStruct": {...}, ...}.
    /// <c>GameManager.instance</c> is written as null or "present".
    /// </summary>
    internal static void WriteRecords(Utf8JsonWriter json)
    {
        // A named object is valid only inside an open object, so the caller must have started one
        // and must close it afterwards.
        json.WriteStartObject("playerStruct");
        Number(json, "speedb", playerStruct.speedb);
        Number(json, "damage", playerStruct.damage);
        Number(json, "speed", playerStruct.speed);
        json.WriteNumber("lives", playerStruct.lives);
        Number(json, "phealth", playerStruct.phealth);
        Number(json, "shootfreq", playerStruct.shootfreq);
        json.WriteNumber("gscore", playerStruct.gscore);
        json.WriteNumber("halscore", playerStruct.halscore);
        Number(json, "maxspeedb", playerStruct.maxspeedb);
        Number(json, "mintiminb", playerStruct.mintiminb);
        Number(json, "maxdam", playerStruct.maxdam);
        Number(json, "maxspeed", playerStruct.maxspeed);
        Number(json, "maxshootfreq", playerStruct.maxshootfreq);
        json.WriteEndObject();

        json.WriteStartObject("levelStruct");
        json.WriteNumber("level", levelStruct.level);
        json.WriteEndObject();

        json.WriteStartObject("GameManager");
        // Only the reference is tested, so a manager that has been removed but is still referenced
        // reads as present.
        if (GameManager.instance is null)
        {
            json.WriteNull("instance");
        }
        else
        {
            json.WriteString("instance", "present");
        }
        json.WriteNumber("level", GameManager.level);
        json.WriteEndObject();

        json.WriteStartObject("shipChooser");
        json.WriteBoolean("triangle", shipChooser.triangle);
        json.WriteBoolean("vshape", shipChooser.vshape);
        json.WriteBoolean("sgray", shipChooser.sgray);
        json.WriteBoolean("vshapemod", shipChooser.vshapemod);
        json.WriteBoolean("sgraymod", shipChooser.sgraymod);
        json.WriteEndObject();

        json.WriteStartObject("shipstruct");
        json.WriteBoolean("sg", shipstruct.sg);
        json.WriteBoolean("sgm", shipstruct.sgm);
        json.WriteBoolean("vs", shipstruct.vs);
        json.WriteBoolean("vsm", shipstruct.vsm);
        json.WriteEndObject();

        json.WriteStartObject("gmstruct");
        json.WriteBoolean("endur", gmstruct.endur);
        json.WriteBoolean("bossch", gmstruct.bossch);
        json.WriteEndObject();

        json.WriteStartObject("structfull");
        json.WriteBoolean("hist", structfull.hist);
        json.WriteBoolean("boss", structfull.boss);
        json.WriteEndObject();

        json.WriteStartObject("coinmanager");
        json.WriteNumber("ncoins", coinmanager.ncoins);
        json.WriteEndObject();

        json.WriteStartObject("gameOver");
        json.WriteBoolean("iscont", gameOver.iscont);
        json.WriteEndObject();

        json.WriteStartObject("unlockedgamemodes");
        json.WriteBoolean("endur", unlockedgamemodes.endur);
        json.WriteBoolean("bossc", unlockedgamemodes.bossc);
        json.WriteEndObject();
    }

    /// <summary>JSON has no NaN or infinity; statistics raised without bound can reach them, so those go as text.</summary>
    private static void Number(Utf8JsonWriter json, string name, float value)
    {
        // WriteNumber throws on a non-finite float. So 0.5 is written as a number, while positive
        // infinity becomes the string "Infinity"; a reader must accept both kinds.
        if (float.IsFinite(value))
        {
            json.WriteNumber(name, value);
        }
        else
        {
            // The invariant culture keeps this text the same whatever the machine's language
            // settings.
            json.WriteString(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}

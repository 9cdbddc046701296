using Trigon.Platform;

namespace Trigon.Services;

/// <summary>Puts the local game services and adverts into a world (the desktop and headless runs).</summary>
public static class LocalServices
{
    /// <summary>
    /// Replaces the world's services with the local client (its database in the world's data
    /// directory) and the local advert service. Dispose the client at exit to write what is pending.
    /// </summary>
    public static LocalGameServices Install(World world, bool online = true, AdvertAnswer advert = AdvertAnswer.Show)
    {
        var client = new LocalGameServices(world.Files, online);
        client.Bind(world);
        world.GameServices = client;
        var adverts = new LocalAdvertService(advert);
        adverts.Bind(world);
        world.Adverts = adverts;
        return client;
    }

    /// <summary>The answers of --advert, by name.</summary>
    public static bool TryParseAdvert(string? text, out AdvertAnswer answer)
    {
        answer = text switch
        {
            null or "" or "show" => AdvertAnswer.Show,
            "finish" => AdvertAnswer.Finish,
            "skip" => AdvertAnswer.Skip,
            "fail" => AdvertAnswer.Fail,
            _ => (AdvertAnswer)(-1),
        };
        return answer >= AdvertAnswer.Show;
    }
}

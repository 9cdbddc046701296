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
        Attach(world, client, client.Bind, advert);
        return client;
    }

    /// <summary>Makes <paramref name="client"/> the world's services, beside the local advert service.</summary>
    internal static void Attach(World world, IGameServices client, Action<World> bind, AdvertAnswer advert)
    {
        bind(world);
        world.GameServices = client;
        var adverts = new LocalAdvertService(advert);
        adverts.Bind(world);
        world.Adverts = adverts;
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

using Trigon.Platform;

namespace Trigon.Services;

/// <summary>Chooses the game-services client for a run and puts it into the world.</summary>
public static class OnlineServices
{
    /// <summary>
    /// The server to use: the address given with --services, else (when --services was not given
    /// at all) the one chosen on the options screen; null for this machine's client alone
    /// (--services online or offline, or no address anywhere).
    /// </summary>
    public static ServerAddress? Choose(string? servicesOption, string settingsAddress)
    {
        if (servicesOption is not null)
        {
            return ServerAddress.LooksLikeOne(servicesOption) && ServerAddress.TryParse(servicesOption, out var given, out _) ? given : null;
        }
        return settingsAddress.Length > 0 && ServerAddress.TryParse(settingsAddress, out var chosen, out _) ? chosen : null;
    }

    /// <summary>What is wrong with a value of --services, in words; null when it is online, offline or a usable address.</summary>
    public static string? OptionProblem(string text)
    {
        if (text is "online" or "offline")
        {
            return null;
        }
        if (!ServerAddress.LooksLikeOne(text))
        {
            return $"--services expects online, offline or a server address (http://HOST:PORT or https://...), got {TextEcho.Quote(text)}";
        }
        return ServerAddress.TryParse(text, out _, out var problem) ? null : $"--services {TextEcho.Quote(text)}: {problem}";
    }

    /// <summary>
    /// The client for --services (null, "online", "offline" or an address) and the options screen's
    /// address: with a server, the online client over the local one; without, the local one, as
    /// <see cref="LocalServices.Install"/> makes it. Dispose it at exit.
    /// </summary>
    public static IDisposable Install(World world, string? servicesOption, string settingsAddress, AdvertAnswer advert = AdvertAnswer.Show, OnlineLinkOptions? linkOptions = null)
    {
        var online = servicesOption != "offline";
        if (Choose(servicesOption, settingsAddress) is not { } server)
        {
            return LocalServices.Install(world, online, advert);
        }
        var client = new OnlineGameServices(new LocalGameServices(world.Files), server, linkOptions);
        LocalServices.Attach(world, client, client.Bind, advert);
        return client;
    }

    /// <summary>The local client of the world, whether it runs alone or under the online one.</summary>
    public static LocalGameServices? LocalOf(World world) => world.GameServices switch
    {
        LocalGameServices local => local,
        OnlineGameServices online => online.Local,
        _ => null,
    };
}

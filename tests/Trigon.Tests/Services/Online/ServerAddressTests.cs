using Trigon.Platform;
using Trigon.Services;
using Trigon.Tests.Menus;

namespace Trigon.Tests.Services.Online;

/// <summary>The server's address: read in one form, kept in the options, typed on the options screen.</summary>
public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/", "127.0.0.1:5080")]
    [InlineData("  HTTPS://Games.Example.ORG/trigon  ", "https://games.example.org/trigon/", "games.example.org/trigon")]
    [InlineData("http://[::1]:8080/", "http://[::1]:8080/", "[::1]:8080")]
    [InlineData("http://localhost", "http://localhost/", "localhost")]
    public void AnAddressIsKeptInOneForm(string given, string text, string shown)
    {
        var address = ServerAddress.Parse(given);
        Assert.Equal((text, shown), (address.Text, address.Short));
        Assert.Equal(address, ServerAddress.Parse(text)); // the same server, the same folder
        Assert.Equal(address.Key, ServerAddress.Parse(text).Key);
        Assert.Matches("^[a-z0-9._-]+$", address.Key); // a folder name on any system
    }

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:5080")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://")]
    [InlineData("http://a b/")]
    [InlineData("http://user:pw@host/")]
    [InlineData("http://host/#top")]
    [InlineData("http://h\u00e9te/")]
    public void WhatIsNotAServerAddressIsRefusedWithAReason(string given)
    {
        Assert.False(ServerAddress.TryParse(given, out _, out var problem));
        Assert.NotEmpty(problem);
        Assert.False(ServerAddress.TryParse(new string('a', 300), out _, out _));
    }

    [Theory]
    [InlineData("""{"servicesServer": "http://127.0.0.1:5080"}""", "http://127.0.0.1:5080/", false)]
    [InlineData("""{"servicesServer": ""}""", "", false)]
    [InlineData("""{"musicVolume": 0.5}""", "", false)] // a file of an earlier build: none, and nothing to say
    [InlineData("""{"servicesServer": "ftp://elsewhere/"}""", "", true)]
    [InlineData("""{"servicesServer": 5080}""", "", true)]
    public void TheOptionsKeepTheAddressAndRefuseOneTheClientCannotUse(string file, string kept, bool warned)
    {
        using var f = new MenuFixture();
        File.WriteAllText(Path.Combine(f.DataDir, GameSettings.FileName), file);

        GameSettings.Load(new DataDirectory(f.DataDir), f.Log);

        Assert.Equal(kept, GameSettings.ServicesServer);
        Assert.Equal(warned, f.Log.Recent.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("servicesServer", StringComparison.Ordinal)));
        Assert.Equal(kept.Length > 0 ? ServerAddress.Parse(kept) : null, OnlineServices.Choose(null, GameSettings.ServicesServer));
    }

    [Theory]
    [InlineData(null, "http://10.0.0.2:1/", "http://10.0.0.2:1/")]     // not given: the options' choice
    [InlineData(null, "", null)]
    [InlineData("online", "http://10.0.0.2:1/", null)]                  // online and offline stay this machine's
    [InlineData("offline", "http://10.0.0.2:1/", null)]
    [InlineData("http://127.0.0.1:9/", "http://10.0.0.2:1/", "http://127.0.0.1:9/")] // the command line wins
    public void TheCommandLineChoosesOverTheOptions(string? option, string settings, string? chosen)
    {
        Assert.Equal(chosen, OnlineServices.Choose(option, settings)?.Text);
    }

    [Fact]
    public void TheOptionsScreenTakesATypedAddressFromTheNextStart()
    {
        using var f = new MenuFixture();
        GameSettings.Load(new DataDirectory(f.DataDir), f.Log);
        f.Load("introScreen");
        f.Tap("optionsbutton");
        var label = f.Get<UiLabel>("serverAddressLabel");
        Assert.Equal("SERVER  THIS MACHINE", label.Text);

        f.Tap(ServerAddressView.ButtonName);
        Assert.Equal(("SERVER  http://_", "DONE"), (label.Text, f.Button(ServerAddressView.ButtonName).Text));
        Type(f, "Nine", "Nine", "Backspace", "Period", "X", "Semicolon", "Kp8", "One");
        Assert.Equal("SERVER  http://9.x:81_", label.Text);
        f.Tap(ServerAddressView.ButtonName);
        Assert.Equal("http://9.x:81/", GameSettings.ServicesServer);
        Assert.Equal("SERVER  9.x:81  (next start)", label.Text);

        // A typed text that is no address is refused, and the typing goes on; Esc gives it up.
        f.Tap(ServerAddressView.ButtonName);
        Type(f, "Delete", "F", "T", "P");
        f.Tap(ServerAddressView.ButtonName);
        Assert.Equal(("NOT A SERVER ADDRESS", "DONE"), (label.Text, f.Button(ServerAddressView.ButtonName).Text));
        f.Keys(new UiEvent(UiEventKind.Back, default));
        Assert.True(f.Object("options").GetComponent<Canvas>()!.Enabled); // the first Esc ends the typing only
        Assert.Equal("http://9.x:81/", GameSettings.ServicesServer);

        // An emptied field chooses none.
        f.Tap(ServerAddressView.ButtonName);
        Type(f, "Delete");
        f.Tap(ServerAddressView.ButtonName);
        Assert.Equal("", GameSettings.ServicesServer);
        GameSettings.ResetForTests();
        GameSettings.Load(new DataDirectory(f.DataDir), f.Log);
        Assert.Equal("", GameSettings.ServicesServer);
    }

    private static void Type(MenuFixture f, params string[] keys)
    {
        foreach (var key in keys)
        {
            f.World.InputState.KeyPressed = key;
            f.Tick();
        }
        f.World.InputState.KeyPressed = null;
    }
}

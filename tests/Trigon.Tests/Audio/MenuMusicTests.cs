using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Menus;

namespace Trigon.Tests.Audio;

/// <summary>The menus' theme: one music object from the title on, which play's own music replaces.</summary>
public sealed class MenuMusicTests
{
    private static List<SceneObject> Music(MenuFixture f)
    {
        var found = new List<SceneObject>();
        foreach (var o in f.World.FindAllWithTag(musicSpawner.MusicTag))
        {
            found.Add(o);
        }
        return found;
    }

    [Fact]
    public void TheThemeGoesOnAcrossTheMenusAndGivesWayToTheLevelsMusic()
    {
        using var f = new MenuFixture();
        shipChooser.triangle = true;
        playerStruct.lives = 3;

        f.Load("introScreen");
        f.Tick();
        var theme = Assert.Single(Music(f));
        Assert.Equal("menumusic", theme.Name);
        Assert.True(theme.GetComponent<AudioSource>()!.IsPlaying);

        f.Load("gamemodeSelect");
        f.Tick();
        Assert.Same(theme, Assert.Single(Music(f))); // the same theme, not a second one

        f.Load("transparency");
        f.Tick();
        Assert.Equal("music0", Assert.Single(Music(f)).Name);

        f.Load("introScreen");
        f.Tick();
        Assert.Equal("menumusic", Assert.Single(Music(f)).Name);
    }

    [Fact]
    public void TheThemeStartsAgainWhenItEnds()
    {
        using var f = new MenuFixture();
        f.Load("introScreen");
        var source = Assert.Single(Music(f)).GetComponent<AudioSource>()!;
        var first = source.StartedFrame;

        // Someone is on the title (a key now and then), or the demo would take over after 20 s.
        for (var frames = (int)(MusicTracks.Menu.Length * 60) + 5; frames > 0; frames -= 600)
        {
            f.Send(Trigon.Platform.UiEventKind.Navigate, at: new System.Numerics.Vector2(0, 1));
            f.Tick(Math.Min(600, frames));
        }

        Assert.Equal("introScreen", f.World.ActiveScene);
        Assert.True(source.IsPlaying);
        Assert.True(source.StartedFrame > first);
    }
}

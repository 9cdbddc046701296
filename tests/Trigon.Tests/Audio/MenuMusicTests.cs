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

        f.Tick((int)(MusicTracks.Menu.Length * 60) + 5);

        Assert.True(source.IsPlaying);
        Assert.True(source.StartedFrame > first);
    }
}

namespace Trigon;

/// <summary>
/// The campaign's playlist over three tracks: s0, then s1 s1 s2 s1 s1 s0 s1 s1 s2 s1 s1, then s0
/// over and over for as long as the scene lasts.
/// </summary>
public sealed class musicController1 : MusicPlaylist
{
    public AudioSource? s0;
    public AudioSource? s1;
    public AudioSource? s2;

    protected override int SourceCount => 3;

    protected override void Bind(AudioSource?[] found) => (s0, s1, s2) = (found[0], found[1], found[2]);

    protected override int SourceAt(int position) => position switch
    {
        <= 0 => -1,
        6 or >= 12 => 0,
        3 or 9 => 2,
        _ => 1,
    };
}

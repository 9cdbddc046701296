namespace Trigon;

/// <summary>
/// The challenges' playlist over four tracks: s0, then twice the run s2 x4, s1 x4, s3 x2, s1 x4
/// with s0 between the two runs, then s0 over and over for as long as the scene lasts.
/// </summary>
public sealed class musicController2 : MusicPlaylist
{
    public AudioSource? s0;
    public AudioSource? s1;
    public AudioSource? s2;
    public AudioSource? s3;

    protected override int SourceCount => 4;

    protected override void Bind(AudioSource?[] found) => (s0, s1, s2, s3) = (found[0], found[1], found[2], found[3]);

    protected override int SourceAt(int position) => position switch
    {
        <= 0 => -1,
        15 or >= 30 => 0,
        (>= 1 and <= 4) or (>= 16 and <= 19) => 2,
        9 or 10 or 24 or 25 => 3,
        _ => 1,
    };
}

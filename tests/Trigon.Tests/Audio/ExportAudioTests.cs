/*
 * Runs the built game with --export-audio in a temporary data directory and checks the result from
 * outside, through its exit code, error output and the files it leaves. The first test compares
 * the WAV files with the music and sound lists of the content library; the second gives a target
 * path that cannot become a folder.
 */
using Trigon.Content;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Audio;

/// <summary>--export-audio: every track and sound effect as a WAV file, run through the built executable.</summary>
[Collection(ProcessCollections.ExportAudio)]
public sealed class ExportAudioTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void Every_track_and_sound_is_written_as_a_wav_file_of_its_length()
    {
        using var data = new TempDirectory();
        var folder = data["export"];

        var run = GameProcess.Run(["--export-audio", folder], data.Path, Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var clips = MusicTracks.All.Concat(Sounds.All).ToArray();
        Assert.Equal(clips.Length, Directory.GetFiles(folder, "*.wav").Length);
        foreach (var clip in clips)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, clip.Name + ".wav"));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // Offset 24 of the WAV header holds the sample rate and offset 40 the data size, at
            // two bytes a sample.
            Assert.Equal(clip.SampleRate, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(clip.SampleCount * 2, BitConverter.ToInt32(bytes, 40));
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_error()
    {
        using var data = new TempDirectory();
        // A plain file already holds this path, so no directory can be created there.
        File.WriteAllText(data["taken"], "a file, not a folder");

        var run = GameProcess.Run(["--export-audio", data["taken"]], data.Path, Timeout);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot be made", run.Stderr, StringComparison.Ordinal);
    }
}

/*
 * Encodes and writes each clip in a parallel loop, collects one result line per clip, and prints
 * them once the loop is done. Returns 0 only when the folder and all the files could be written.
 */
using System.Diagnostics;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// --export-audio DIR: every music track (music-LL-sK.wav) and every sound effect (the sound's
/// name .wav) as mono 16-bit WAV files, made on all cores, so they can be listened to and measured.
/// </summary>
public static class AudioExport
{
    public static int Run(string directory, IReadOnlyList<AudioClip> clips, TextWriter output, TextWriter errors)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"--export-audio: the folder {directory} cannot be made: {e.Message}");
            return 1;
        }
        // Each iteration fills only its own slot, so no lock is needed and the lines come out in
        // clip order.
        var lines = new string[clips.Count];
        var failed = 0;
        var clock = Stopwatch.StartNew();
        Parallel.For(0, clips.Count, i =>
        {
            var clip = clips[i];
            var path = Path.Combine(directory, clip.Name + ".wav");
            var start = Stopwatch.GetTimestamp();
            try
            {
                File.WriteAllBytes(path, WaveFile.Encode(clip.Samples, clip.SampleRate));
                lines[i] = $"{path}  {clip.Length:0.00} s  made in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lines[i] = $"--export-audio: {path} could not be written: {e.Message}";
                // Iterations run on several threads, where a plain increment could lose counts.
                Interlocked.Increment(ref failed);
            }
            finally
            {
                // Runs after a failed write too, so a clip is released as soon as its turn is
                // over.
                clip.Release();
            }
        });
        // The "--export-audio" prefix alone sends a line to the error writer, so failure texts
        // must keep it.
        foreach (var line in lines)
        {
            (line.StartsWith("--export-audio", StringComparison.Ordinal) ? errors : output).WriteLine(line);
        }
        output.WriteLine($"{clips.Count - failed} files in {clock.Elapsed.TotalSeconds:0.0} s");
        return failed == 0 ? 0 : 1;
    }
}

using System.Runtime.InteropServices;
using Trigon.Platform;

namespace Trigon.Desktop;

internal sealed partial class Batcher
{
    /// <summary>Whether the quads given so far (the run being filled closed) are those <paramref name="frame"/> holds, on the same clear colour.</summary>
    public bool Matches(DrawnFrame frame, Rgba clear)
    {
        CloseRun();
        return frame.Matches(vertices, vertexCount, runs, runCount, clear);
    }

    /// <summary>Copies the quads given so far into <paramref name="frame"/>.</summary>
    public void KeepIn(DrawnFrame frame, Rgba clear)
    {
        CloseRun();
        frame.Keep(vertices, vertexCount, runs, runCount, clear);
    }

    /// <summary>
    /// A copy of the quads a picture was drawn from (corners, runs and the clear colour), to tell
    /// whether the next picture is any different without drawing it. Exact: a corner that moved by
    /// the least bit is a change, so a slow drift still moves on screen.
    /// </summary>
    internal sealed class DrawnFrame
    {
        // As much room as the batch has, so that a busier picture than any before (a boss's
        // burst of sparks) does not grow the copy in the middle of play.
        private Vertex[] corners = new Vertex[4 * 8192];
        private int cornerCount = -1;
        private Run[] held = new Run[64];
        private int runCount;
        private Rgba background;

        /// <summary>Forgets the picture: the next comparison fails.</summary>
        public void Forget() => cornerCount = -1;

        internal bool Matches(Vertex[] vertices, int count, Run[] runs, int runsUsed, Rgba clear)
        {
            if (count != cornerCount || runsUsed != runCount || !clear.Equals(background))
            {
                return false;
            }
            for (var i = 0; i < runsUsed; i++)
            {
                ref readonly var a = ref runs[i];
                ref readonly var b = ref held[i];
                if (a.First != b.First || a.Count != b.Count || a.Texture != b.Texture || a.Inverted != b.Inverted || a.Flat != b.Flat || a.Blend != b.Blend || a.Opaque != b.Opaque || a.Veiled != b.Veiled)
                {
                    return false;
                }
            }
            return MemoryMarshal.AsBytes(vertices.AsSpan(0, count)).SequenceEqual(MemoryMarshal.AsBytes(corners.AsSpan(0, count)));
        }

        internal void Keep(Vertex[] vertices, int count, Run[] runs, int runsUsed, Rgba clear)
        {
            if (corners.Length < count)
            {
                corners = new Vertex[Math.Max(count, corners.Length * 2)];
            }
            if (held.Length < runsUsed)
            {
                held = new Run[Math.Max(runsUsed, held.Length * 2)];
            }
            vertices.AsSpan(0, count).CopyTo(corners);
            runs.AsSpan(0, runsUsed).CopyTo(held);
            cornerCount = count;
            runCount = runsUsed;
            background = clear;
        }
    }
}

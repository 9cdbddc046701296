/*
 * Times the engine's world against the flat loop for each requested body count and reports the
 * ratio, the allocation and whether both saw the same simulation. Main parses the options, calls
 * Measure once per size, then prints the table, the verdict and the JSON line. Measure churns and
 * warms up the engine first, and only then copies its state into the flat loop, so that both
 * continue from the same point. BenchOptions turns the command line into settings and reports bad
 * input by throwing ArgumentException, which Main turns into a usage message.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.Json;

namespace Trigon.Bench;

/// <summary>
/// The simulation benchmark: the engine running worlds of moving, colliding, tagged bodies,
/// against a flat struct-array loop doing the same work, in one run. Prints a table and, last,
/// one line of JSON.
/// </summary>
public static class Program
{
    /// <summary>The engine may cost at most this many times the flat loop.</summary>
    public const double RatioTarget = 3.0;

    /// <summary>
    /// Returns 2 for a bad command line, 1 when --check is given and a target is missed, and 0
    /// otherwise, including for --help.
    /// </summary>
    public static int Main(string[] args)
    {
        BenchOptions options;
        try
        {
            options = BenchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(BenchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(BenchOptions.Usage);
            return 0;
        }

        Console.Out.WriteLine($"Trigon simulation benchmark ({(options.Quick ? "quick" : "full")} run): {options.Frames} frames a repetition, " +
            $"{options.Repetitions} repetitions (median), {options.ChurnFrames} churn frames, GC {(GCSettings.IsServerGC ? "server" : "workstation")}, " +
            $"{Environment.ProcessorCount} cores, .NET {Environment.Version}");

        var results = new List<SizeResult>();
        foreach (var size in options.Sizes)
        {
            results.Add(Measure(size, options));
        }

        Console.Out.WriteLine();
        Console.Out.WriteLine("objects  cell   ecell  radius  engine ns/obj/step  flat ns/obj/step  ratio  bytes/frame  overlaps/step  in step");
        foreach (var r in results)
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Objects,7}  {r.CellSize,5:0.000}  {r.EngineCell,5:0.000}  {r.Radius,6:0.000}  {r.EngineNs,18:0.00}  {r.FlatNs,16:0.00}  {r.Ratio,5:0.00}  {r.BytesPerFrame,11:0.##}  {r.OverlapsPerStep,13:0.0}  {(r.InStep ? "yes" : "NO")}"));
        }
        // Each size has to meet both targets; a single allocated byte in the timed engine frames
        // of one size is enough to miss.
        var met = results.All(r => r.BytesPerFrame == 0 && r.Ratio <= RatioTarget);
        Console.Out.WriteLine();
        Console.Out.WriteLine($"targets (0 bytes/frame, ratio <= {RatioTarget:0.#}): {(met ? "met" : "MISSED")}");
        Console.Out.WriteLine(ToJson(results, options, met));
        return options.Check && !met ? 1 : 0;
    }

    /// <summary>
    /// Measures one body count. The order matters: churn, collect, warm up the engine, snapshot,
    /// warm up a spare flat loop, then time both sides in turn.
    /// </summary>
    private static SizeResult Measure(int count, BenchOptions options)
    {
        // This cell size is for the flat loop and the default radius. The engine gets
        // options.CellSize itself, which is null unless --cell was given, and then picks its own.
        var cell = options.CellSize ?? AutoCell(count);
        var radius = options.Radius ?? (cell * 0.2f);
        Console.Out.Write(string.Create(CultureInfo.InvariantCulture, $"{count} objects (cell {cell:0.000}, radius {radius:0.000}): churn"));

        // The seed depends only on the count, so a size gets the same random sequence in each run,
        // whatever other sizes are measured.
        var engine = new EngineSim(count, radius, options.CellSize, handlerShare: 0.25, seed: 20_000 + count);
        engine.Churn(options.ChurnFrames);
        // Clears out what the churn left behind, so that its garbage is less likely to cause a
        // collection during the timed frames.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();

        Console.Out.Write(", warm-up");
        // Warm-up runs in chunks of 60 frames, so 600 frames make 10 chunks. The division rounds
        // down: fewer than 60 frames give 0 chunks and leave the time limit alone to decide.
        WarmUp(() => engine.Run(60), options.WarmupFrames / 60, options.WarmupSeconds);
        // The engine must not run between this snapshot and the first repetition, or it would be
        // ahead of the flat loop. The accumulator belongs to the same moment as the seeds.
        var seeds = engine.Snapshot();
        var accumulator = engine.World.Time.StepAccumulator;
        // The spare exists only to get the flat code compiled and warm. Its bodies move on during
        // warm-up, so the measured instance is built afresh from the same seeds.
        var spare = new FlatSim(seeds, cell, accumulator);
        WarmUp(() => spare.Run(60), options.WarmupFrames / 60, options.WarmupSeconds);
        var flat = new FlatSim(seeds, cell, accumulator);

        Console.Out.Write(", measuring");
        var engineNs = new List<double>();
        var flatNs = new List<double>();
        var bytes = 0L;
        var frames = 0L;
        var overlaps = 0L;
        var steps = 0L;
        var inStep = true;
        // Neither side is reset between repetitions; each continues where it stopped, and running
        // both by the same number of frames keeps them comparable.
        for (var rep = 0; rep < options.Repetitions; rep++)
        {
            var stepsBefore = engine.World.Time.Steps;
            engine.ResetChecksum();
            // Counts allocations of this thread only, and the reading is taken before the flat
            // loop runs, so the bytes belong to the engine's frames.
            var allocBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            var engineOverlaps = engine.Run(options.Frames);
            var engineTicks = Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            frames += options.Frames;
            // Frames and physics steps need not be equal in number, so the cost is divided by the
            // steps the engine really ran. The flat time uses the same number because both follow
            // one schedule.
            var repSteps = engine.World.Time.Steps - stepsBefore;

            flat.ResetChecksum();
            start = Stopwatch.GetTimestamp();
            var flatOverlaps = flat.Run(options.Frames);
            var flatTicks = Stopwatch.GetTimestamp() - start;

            // Same start, same rule, same schedule: both must see exactly the same bodies and contacts.
            inStep &= engineOverlaps == flatOverlaps
                && engine.Checksum == flat.Checksum
                && engine.Bodies == count;
            overlaps += engineOverlaps;
            steps += repSteps;
            engineNs.Add(PerObjectStep(engineTicks, repSteps, count));
            flatNs.Add(PerObjectStep(flatTicks, repSteps, count));
            Console.Out.Write('.');
        }
        Console.Out.WriteLine();

        var e = Median(engineNs);
        var f = Median(flatNs);
        // The ratio is the engine's median over the flat loop's, so 2 means that the engine takes
        // twice as long per body and step.
        return new SizeResult(count, cell, engine.World.Contacts.LastCellSize, radius, e, f, e / f, (double)bytes / frames, bytes,
            steps > 0 ? (double)overlaps / steps : 0, inStep, Spread(engineNs), Spread(flatNs));
    }

    /// <summary>A cell size that puts about three bodies in a cell of the field on average.</summary>
    private static float AutoCell(int count) =>
        MathF.Sqrt(4 * Field.HalfWidth * Field.HalfHeight * 3f / count);

    /// <summary>Runs a chunk of frames until both a number of chunks and an amount of time have passed (lets the JIT settle).</summary>
    private static void WarmUp(Action chunk, int minChunks, double minSeconds)
    {
        // The loop goes on while either minimum is unmet: with 10 chunks and 2 seconds, chunks
        // that take 0.1 s each run about 20 times.
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < minChunks || clock.Elapsed.TotalSeconds < minSeconds; i++)
        {
            chunk();
        }
    }

    /// <summary>
    /// Converts stopwatch ticks to nanoseconds per body and step. At 10,000,000 ticks a second,
    /// 1,000,000 ticks are 1e8 ns; over 100 steps and 2000 bodies that is 500 ns. Zero steps count
    /// as one to avoid dividing by zero.
    /// </summary>
    private static double PerObjectStep(long ticks, long steps, int count) =>
        ticks * (1e9 / Stopwatch.Frequency) / Math.Max(1, steps) / count;

    /// <summary>
    /// Takes the middle value, or the mean of the two middle ones for an even count: 1, 2, 4, 9
    /// gives 3. The list must not be empty, which holds because Parse accepts only positive
    /// repetition counts.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>(max - min) / median: how much the repetitions disagree.</summary>
    private static double Spread(List<double> values) => (values.Max() - values.Min()) / Median(values);

    private static string ToJson(List<SizeResult> results, BenchOptions options, bool met)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer, which must happen before the buffer is read below.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("bench", "simulation");
            json.WriteBoolean("quick", options.Quick);
            json.WriteNumber("frames", options.Frames);
            json.WriteNumber("repetitions", options.Repetitions);
            json.WriteStartArray("sizes");
            foreach (var r in results)
            {
                json.WriteStartObject();
                json.WriteNumber("objects", r.Objects);
                json.WriteNumber("cellSize", Math.Round(r.CellSize, 4));
                json.WriteNumber("engineCellSize", Math.Round(r.EngineCell, 4));
                json.WriteNumber("radius", Math.Round(r.Radius, 4));
                json.WriteNumber("engineNsPerObjectStep", Math.Round(r.EngineNs, 3));
                json.WriteNumber("flatNsPerObjectStep", Math.Round(r.FlatNs, 3));
                json.WriteNumber("ratio", Math.Round(r.Ratio, 3));
                // Left unrounded, unlike the timings, so that a tiny allocation cannot show up as
                // the zero the target asks for.
                json.WriteNumber("bytesPerFrame", r.BytesPerFrame);
                json.WriteNumber("bytesMeasured", r.Bytes);
                json.WriteNumber("overlapsPerStep", Math.Round(r.OverlapsPerStep, 2));
                json.WriteNumber("engineSpread", Math.Round(r.EngineSpread, 3));
                json.WriteNumber("flatSpread", Math.Round(r.FlatSpread, 3));
                json.WriteBoolean("inStep", r.InStep);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("ratioTarget", RatioTarget);
            json.WriteBoolean("targetsMet", met);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Bytes is the total over all repetitions, and BytesPerFrame is that total divided by the
    /// frames timed. The spreads come from the same lists as the medians.
    /// </summary>
    private sealed record SizeResult(int Objects, float CellSize, float EngineCell, float Radius, double EngineNs, double FlatNs, double Ratio,
        double BytesPerFrame, long Bytes, double OverlapsPerStep, bool InStep, double EngineSpread, double FlatSpread);
}

/// <summary>The command line of the benchmark.</summary>
internal sealed record BenchOptions
{
    /// <summary>
    /// The defaults named here repeat the property initialisers below and the --quick preset in
    /// Parse, so they have to be changed together.
    /// </summary>
    public const string Usage = """
        usage: Trigon.Bench [--quick] [--sizes 2000,20000] [--frames N] [--reps N] [--warmup N] [--churn N]
                            [--cell SIZE] [--radius R] [--check]
          --quick      short run: 120 frames a repetition, 3 repetitions, short warm-up and churn
          --sizes      object counts to measure (default 2000,20000)
          --frames     frames per timed repetition (default 600)
          --reps       timed repetitions; the median is reported (default 7)
          --warmup     frames run before timing, at least (default 600, and at least 2 s)
          --churn      frames of random removing and spawning before warm-up (default 30)
          --cell       grid cell size for both sides (default: the flat loop's puts about 3 bodies
                       in a cell; the engine's follows the colliders' sizes)
          --radius     collider radius (default: a fifth of the cell)
          --check      exit with 1 when a target is missed
        """;

    public bool Quick { get; init; }
    public bool Help { get; init; }
    public bool Check { get; init; }
    public int[] Sizes { get; init; } = [2000, 20000];
    public int Frames { get; init; } = 600;
    public int Repetitions { get; init; } = 7;
    public int WarmupFrames { get; init; } = 600;
    public double WarmupSeconds { get; init; } = 2;
    public int ChurnFrames { get; init; } = 30;
    public float? CellSize { get; init; }
    public float? Radius { get; init; }

    /// <summary>
    /// Builds the options by copying the record once per argument, so a repeated option takes its
    /// last value. Unknown options and missing or bad values throw ArgumentException.
    /// </summary>
    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        // The preset is applied before the loop so that explicit options win wherever they stand:
        // "--frames 50 --quick" gives 50 frames and 3 repetitions.
        if (args.Contains("--quick"))
        {
            o = o with { Quick = true, Frames = 120, Repetitions = 3, WarmupFrames = 120, WarmupSeconds = 0.5, ChurnFrames = 10 };
        }
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value it returns, so the loop does not read that value as an
            // option. When nothing follows, i stays put and the message names the option itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--quick" => o,
                "--check" => o with { Check = true },
                "--help" or "-h" => o with { Help = true },
                "--sizes" => o with { Sizes = Value().Split(',').Select(s => Positive(s, "--sizes")).ToArray() },
                "--frames" => o with { Frames = Positive(Value(), "--frames") },
                "--reps" => o with { Repetitions = Positive(Value(), "--reps") },
                "--warmup" => o with { WarmupFrames = Positive(Value(), "--warmup") },
                "--churn" => o with { ChurnFrames = Positive(Value(), "--churn") },
                "--cell" => o with { CellSize = PositiveReal(Value(), "--cell") },
                "--radius" => o with { Radius = PositiveReal(Value(), "--radius") },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        return o;
    }

    /// <summary>
    /// Zero, negative numbers and numbers too large for an int are refused with the option's name
    /// in the message.
    /// </summary>
    private static int Positive(string s, string name) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new ArgumentException($"{name}: \"{s}\" is not a positive whole number");

    /// <summary>
    /// Parses with the invariant culture, so the decimal separator is a point whatever the
    /// machine's settings; "0,5" is refused.
    /// </summary>
    private static float PositiveReal(string s, string name) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new ArgumentException($"{name}: \"{s}\" is not a positive number");
}

/*
 * Finds the frame benchmarks by reflection, runs those the filters select one after another in
 * this process, and prints one JSON result per line on stdout, with errors on stderr. The
 * top-level code parses the arguments, builds the list and hands each benchmark to
 * FrameRunner.Run, which does setup, warm-up, measurement, statistics and teardown in that order.
 * Outside boot mode the exit code is 2 for bad arguments or an empty selection, 1 if a benchmark
 * threw, and otherwise 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Quibly.Bench;

// Runs every frame benchmark of this assembly (or those whose name contains one of the filters):
// warm-up frames first, then measured frames; one JSON line per benchmark on stdout.
//   dotnet run -c Release --project bench/Quibly.Bench -- [filter...] [--frames N] [--warmup N]
// With --boot it times the game's boot instead (see BootTimes).

if (args.Length > 0 && args[0] is "--boot" or "--hello" or "--bare-window")
    return BootTimes.Run(args);

int frames = 2000;
int warmup = 300;
var filters = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (a is "--frames" or "--warmup")
    {
        // NumberStyles.None takes digits only, so "-5" and "1,000" are refused. Zero is allowed
        // for warm-up but not for frames, which the statistics index and divide by.
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            || (a == "--frames" && n < 1))
        {
            Console.Error.WriteLine($"{a} needs a whole number{(a == "--frames" ? " of at least 1" : "")}.");
            return 2;
        }
        if (a == "--frames") frames = n; else warmup = n;
        i++;
    }
    else if (a.StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"Unknown option '{a}'. Usage: [filter...] [--frames N] [--warmup N]");
        return 2;
    }
    else
    {
        filters.Add(a);
    }
}

var benchmarks = new List<IFrameBenchmark>();
foreach (var type in typeof(IFrameBenchmark).Assembly.GetTypes())
{
    if (!type.IsClass || type.IsAbstract || !typeof(IFrameBenchmark).IsAssignableFrom(type)
        || type.GetConstructor(Type.EmptyTypes) == null)
        continue;
    // Name is an instance member, so every candidate is constructed before filtering; constructors
    // should stay cheap and leave windows and scenes to Setup.
    benchmarks.Add((IFrameBenchmark)Activator.CreateInstance(type)!);
}
// No filters keeps everything; with several, matching any one is enough.
benchmarks.RemoveAll(b => filters.Count > 0 && !filters.Exists(f => b.Name.Contains(f, StringComparison.OrdinalIgnoreCase)));
benchmarks.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
if (benchmarks.Count == 0)
{
    Console.Error.WriteLine(filters.Count == 0 ? "No benchmarks found." : $"No benchmark matches '{string.Join("', '", filters)}'.");
    return 2;
}

int failures = 0;
foreach (var bench in benchmarks)
{
    try
    {
        Console.WriteLine(FrameRunner.Run(bench, warmup, frames));
    }
    catch (Exception e)
    {
        failures++;
        Console.Error.WriteLine($"{bench.Name} failed: {e}");
    }
}
return failures == 0 ? 0 : 1;

namespace Quibly.Bench
{
    static class FrameRunner
    {
        public static string Run(IFrameBenchmark bench, int warmup, int frames)
        {
            // Allocated before the counters are read, so it doesn't show up in the bytes per
            // frame.
            var times = new double[frames];
            bench.Setup();
            try
            {
                for (int i = 0; i < warmup; i++)
                    bench.Frame();
                // The second collection frees what the finalizers let go after the first, so
                // garbage from setup and warm-up weighs less on the measured frames.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();

                int collections = GC.CollectionCount(0);
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                long processBytesBefore = GC.GetTotalAllocatedBytes(precise: true);
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bench.Frame();
                    times[i] = Stopwatch.GetTimestamp() - t0;
                }
                // The clock is read before the allocation counters, keeping their cost out of the
                // mean.
                long total = Stopwatch.GetTimestamp() - start;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                long processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBytesBefore;
                collections = GC.CollectionCount(0) - collections;

                double toMs = 1000.0 / Stopwatch.Frequency;
                Array.Sort(times);
                double median = frames % 2 == 1
                    ? times[frames / 2]
                    : (times[frames / 2 - 1] + times[frames / 2]) / 2.0;
                // Nearest rank in the sorted times: 50 frames give ceil(47.5) - 1 = index 47 for
                // p95 and ceil(49.5) - 1 = index 49 for p99.
                double p95 = times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.95) - 1)];
                double p99 = times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)];

                using var buffer = new MemoryStream();
                // The inner using flushes the writer into the buffer before ToArray reads it.
                using (var json = new Utf8JsonWriter(buffer))
                {
                    json.WriteStartObject();
                    json.WriteString("name", bench.Name);
                    json.WriteNumber("frames", frames);
                    json.WriteNumber("warmup_frames", warmup);
                    json.WriteStartObject("ms_per_frame");
                    json.WriteNumber("mean", Math.Round(total * toMs / frames, 4));
                    json.WriteNumber("median", Math.Round(median * toMs, 4));
                    json.WriteNumber("p95", Math.Round(p95 * toMs, 4));
                    json.WriteNumber("p99", Math.Round(p99 * toMs, 4));
                    json.WriteEndObject();
                    json.WriteNumber("bytes_per_frame", Math.Round((double)bytes / frames, 2));
                    // Every thread's allocation, the runtime's and the test harness's own included.
                    json.WriteNumber("process_bytes_per_frame", Math.Round((double)processBytes / frames, 2));
                    // Includes collections of higher generations, since those collect generation 0
                    // too.
                    json.WriteNumber("gen0_collections", collections);
                    (bench as IBenchmarkExtras)?.WriteExtras(json);
                    json.WriteEndObject();
                }
                return Encoding.UTF8.GetString(buffer.ToArray());
            }
            finally
            {
                // Also runs when a frame throws. An exception from here replaces the return value,
                // so a benchmark can void its own result in Teardown.
                bench.Teardown();
            }
        }
    }
}

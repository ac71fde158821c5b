/*
 * Times a render loop from inside: the loop calls the recorder around its update, its draw and its
 * present, and the recorder reads the clock, process CPU and allocation counters at those points.
 * The first phase start after a present opens a frame and clears the per-frame sums, the phase
 * ends add to them, and FrameEnded closes the frame. Once Arm has been called and the warm-up has
 * passed, FrameEnded also copies the sums into arrays sized in advance, until they are full. Write
 * then turns the filled part of those arrays into statistics.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Tubeshift.Bench;

/// <summary>
/// Records what each drawn frame of a window's loop costs (update, draw and whole-frame wall time, process CPU,
/// bytes allocated on the loop's thread) and writes it as a JSON report. The empty comparison program compiles
/// this same file, so both sides are measured by identical code.
/// </summary>
/// <remarks>
/// A frame runs from the first update after the previous present to the end of its own present. Nothing here
/// allocates between <see cref="Arm"/> and the end of the window, so the allocation figures are the loop's own.
/// </remarks>
public sealed class FrameRecorder
{
    private readonly int _warmup;
    private readonly int _frames;
    /// <summary>
    /// Each array has one slot per measured frame, and the same index means the same frame in all
    /// of them. Only the first _recorded slots hold data. Times here are in Stopwatch ticks.
    /// </summary>
    private readonly long[] _update;
    private readonly long[] _draw;
    private readonly long[] _whole;
    /// <summary>
    /// These are TimeSpan ticks of 100 ns, not Stopwatch ticks, so Write scales them by a different
    /// factor.
    /// </summary>
    private readonly long[] _cpu;
    private readonly long[] _alloc;
    private readonly long[] _updateAlloc;
    private readonly long[] _drawAlloc;
    private readonly int[] _updates;

    /// <summary>
    /// True from the first phase start of a frame until FrameEnded. It is what lets several updates
    /// share one frame.
    /// </summary>
    private bool _inFrame;
    private long _frameStart;
    private long _cpuStart;
    private long _allocStart;
    /// <summary>
    /// Update and draw share this pair of start readings, so one phase must end before the next
    /// starts.
    /// </summary>
    private long _phaseStart;
    private long _phaseAllocStart;
    private long _updateTicks;
    private long _drawTicks;
    private long _updateBytes;
    private long _drawBytes;
    private int _updatesThisFrame;

    /// <summary>
    /// The value of DrawnFrames when Arm was called; -1 means not armed.
    /// </summary>
    private long _armedAt = -1;
    private int _recorded;
    private long _windowStartTicks, _windowEndTicks;
    private TimeSpan _windowStartCpu, _windowEndCpu;
    private double _windowStartThreadCpu, _windowEndThreadCpu;
    private long _windowStartAllBytes, _windowEndAllBytes;
    /// <summary>
    /// These hold the collection counts at the window's start until EndWindow replaces them with
    /// the difference, so they are results only once Done is true.
    /// </summary>
    private int _gc0, _gc1, _gc2;

    public FrameRecorder(int warmupFrames, int measuredFrames)
    {
        // A negative warm-up becomes 0 and a measured count below 1 becomes 1, so the arrays have
        // at least one slot and Done starts out false.
        _warmup = Math.Max(0, warmupFrames);
        _frames = Math.Max(1, measuredFrames);
        _update = new long[_frames];
        _draw = new long[_frames];
        _whole = new long[_frames];
        _cpu = new long[_frames];
        _alloc = new long[_frames];
        _updateAlloc = new long[_frames];
        _drawAlloc = new long[_frames];
        _updates = new int[_frames];
        ProcessStartUtc = ReadProcessStart();
        RecorderCreatedUtc = DateTime.UtcNow;
    }

    /// <summary>Frames drawn so far, warm-up included.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>The first frame has been presented at this moment.</summary>
    public DateTime? FirstFrameUtc { get; private set; }

    public DateTime ProcessStartUtc { get; }
    public DateTime RecorderCreatedUtc { get; }

    public bool Armed => _armedAt >= 0;

    /// <summary>Every measured frame has been recorded.</summary>
    public bool Done => _recorded >= _frames;

    /// <summary>
    /// Counts up while the window is running, so before Done it is lower than the number asked for.
    /// </summary>
    public int MeasuredFrames => _recorded;

    /// <summary>Wall time of the last presented frame, from its first update to the end of its present.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>Starts counting warm-up frames from the next one; the measured window follows them.</summary>
    public void Arm()
    {
        // Only the first call counts; a later one would move the start of a window that may
        // already be filling.
        if (_armedAt < 0) _armedAt = DrawnFrames;
    }

    public void UpdateStarting()
    {
        // The frame is opened before the phase readings are taken, so the cost of opening it falls
        // outside the update's own time.
        BeginFrameIfNeeded();
        _phaseStart = Stopwatch.GetTimestamp();
        _phaseAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void UpdateEnded()
    {
        // Adds instead of assigning, because a loop may run several updates before one draw and
        // the frame is charged for all of them.
        _updateTicks += Stopwatch.GetTimestamp() - _phaseStart;
        _updateBytes += GC.GetAllocatedBytesForCurrentThread() - _phaseAllocStart;
        _updatesThisFrame++;
    }

    public void DrawStarting()
    {
        // A frame that draws without an update before it is opened here, and its update time and
        // update count stay 0.
        BeginFrameIfNeeded();
        _phaseStart = Stopwatch.GetTimestamp();
        _phaseAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void DrawEnded()
    {
        _drawTicks += Stopwatch.GetTimestamp() - _phaseStart;
        _drawBytes += GC.GetAllocatedBytesForCurrentThread() - _phaseAllocStart;
    }

    /// <summary>Call after the frame has been presented.</summary>
    public void FrameEnded()
    {
        // The counters are read before any bookkeeping, so the work below is not charged to the
        // frame.
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        // Process-wide CPU time over all threads, so a frame's figure can exceed its wall time.
        long cpu = Environment.CpuUsage.TotalTime.Ticks - _cpuStart;
        _inFrame = false;
        LastFrameMs = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
        FirstFrameUtc ??= DateTime.UtcNow;
        long index = DrawnFrames++;
        // The frame is counted even when it is not recorded. Leaving once Done is true also keeps
        // the index below from running past the arrays.
        if (_armedAt < 0 || Done) return;
        // With Arm called after 10 drawn frames and a warm-up of 3, frames 10, 11 and 12 give
        // offsets -3, -2 and -1 and are skipped; frame 13 gives 0 and opens the window.
        long offset = index - _armedAt - _warmup;
        if (offset < 0) return;
        if (offset == 0) StartWindow();
        int i = _recorded++;
        _update[i] = _updateTicks;
        _draw[i] = _drawTicks;
        _whole[i] = now - _frameStart;
        _cpu[i] = cpu;
        _alloc[i] = bytes;
        _updateAlloc[i] = _updateBytes;
        _drawAlloc[i] = _drawBytes;
        _updates[i] = _updatesThisFrame;
        // _recorded has just gone up, so this is true exactly once, on the frame that fills the
        // last slot.
        if (Done) EndWindow();
    }

    private void BeginFrameIfNeeded()
    {
        // Both phase starts call this, but only the first one after a present gets past this line.
        if (_inFrame) return;
        _inFrame = true;
        _frameStart = Stopwatch.GetTimestamp();
        _cpuStart = Environment.CpuUsage.TotalTime.Ticks;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _updateTicks = _drawTicks = _updateBytes = _drawBytes = 0;
        _updatesThisFrame = 0;
    }

    private void StartWindow()
    {
        // This runs at the end of the first measured frame, so it takes over the wall and CPU
        // readings from that frame's start; the window's wall and process CPU time thus include
        // that frame.
        _windowStartTicks = _frameStart;
        _windowStartCpu = TimeSpan.FromTicks(_cpuStart);
        _windowStartThreadCpu = ThreadCpuMs();
        // Counts allocations on all threads, unlike the per-frame figures. The imprecise form is
        // enough for an average and costs less than the precise one.
        _windowStartAllBytes = GC.GetTotalAllocatedBytes(precise: false);
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
    }

    private void EndWindow()
    {
        _windowEndTicks = Stopwatch.GetTimestamp();
        _windowEndCpu = Environment.CpuUsage.TotalTime;
        _windowEndThreadCpu = ThreadCpuMs();
        _windowEndAllBytes = GC.GetTotalAllocatedBytes(precise: false);
        // Turns start counts into differences. The runtime counts a collection of an older
        // generation in the younger ones too, so one generation 2 collection raises all three.
        _gc0 = GC.CollectionCount(0) - _gc0;
        _gc1 = GC.CollectionCount(1) - _gc1;
        _gc2 = GC.CollectionCount(2) - _gc2;
    }

    /// <summary>
    /// The native function fills this memory directly, so the order and width of the fields must
    /// stay as they are.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec value);

    /// <summary>CPU time of the calling thread (the loop's), in ms; NaN where the C library cannot tell.</summary>
    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        try
        {
            // The call returns 0 on success. 2 s and 500,000,000 ns give 2000 + 500 = 2500 ms.
            return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // NaN carries through the later subtraction and division, and Write leaves the field
            // out when it meets it.
            return double.NaN;
        }
    }

    /// <summary>Milliseconds from process start (or from this recorder's creation when the start is unknown) to <paramref name="utc"/>.</summary>
    public double SinceStartMs(DateTime utc) => (utc - ProcessStartUtc).TotalMilliseconds;

    /// <summary>Writes the report; <paramref name="extra"/> adds the caller's own fields to the top-level object.</summary>
    public void Write(string path, string program, string scenario, Action<Utf8JsonWriter>? extra = null)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The report is written under a temporary name and moved into place when complete, so a
        // reader waiting for the path does not find half a report.
        var tmp = full + ".tmp";
        // The writer is disposed before the stream, which flushes the JSON, and both are closed
        // before the move below.
        using (var stream = File.Create(tmp))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("program", program);
            w.WriteString("scenario", scenario);
            w.WriteNumber("warmup_frames", _warmup);
            w.WriteNumber("measured_frames", _recorded);
            w.WriteNumber("drawn_frames", DrawnFrames);
            w.WriteNumber("process_start_unix_ms", UnixMs(ProcessStartUtc));
            if (FirstFrameUtc is { } first) w.WriteNumber("first_frame_unix_ms", UnixMs(first));
            // WriteStats reads the first and last sorted value, so it needs at least one recorded
            // frame.
            if (_recorded > 0)
            {
                // Stopwatch ticks per millisecond. At a frequency of 1,000,000,000 this is
                // 1,000,000, and 16,000,000 ticks come out as 16 ms.
                double freq = Stopwatch.Frequency / 1000.0;
                WriteStats(w, "update_ms", _update, 1 / freq);
                WriteStats(w, "draw_ms", _draw, 1 / freq);
                WriteStats(w, "frame_ms", _whole, 1 / freq);
                WriteStats(w, "frame_cpu_ms", _cpu, 1.0 / TimeSpan.TicksPerMillisecond);
                WriteStats(w, "alloc_bytes", _alloc, 1);
                WriteStats(w, "update_alloc_bytes", _updateAlloc, 1);
                WriteStats(w, "draw_alloc_bytes", _drawAlloc, 1);
                int allocating = 0, multi = 0;
                for (int i = 0; i < _recorded; i++)
                {
                    if (_alloc[i] > 0) allocating++;
                    if (_updates[i] > 1) multi++;
                }
                w.WriteNumber("allocating_frames", allocating);
                w.WriteNumber("frames_with_several_updates", multi);
                // The end readings are taken only when the last slot is filled, so an unfinished
                // window reports its frames but no window totals.
                if (Done)
                {
                    w.WriteNumber("window_ms", (_windowEndTicks - _windowStartTicks) / freq);
                    w.WriteNumber("window_cpu_ms_per_frame", (_windowEndCpu - _windowStartCpu).TotalMilliseconds / _recorded);
                    double thread = (_windowEndThreadCpu - _windowStartThreadCpu) / _recorded;
                    // Utf8JsonWriter throws on NaN, so the field is omitted where the thread's CPU
                    // time could not be read.
                    if (double.IsFinite(thread)) w.WriteNumber("window_main_thread_cpu_ms_per_frame", thread);
                    w.WriteNumber("window_all_threads_bytes_per_frame", (double)(_windowEndAllBytes - _windowStartAllBytes) / _recorded);
                    w.WriteNumber("gc0", _gc0);
                    w.WriteNumber("gc1", _gc1);
                    w.WriteNumber("gc2", _gc2);
                }
            }
            using (var self = Process.GetCurrentProcess())
            {
                self.Refresh();
                w.WriteNumber("peak_working_set_mb", self.PeakWorkingSet64 / (1024.0 * 1024.0));
                w.WriteNumber("working_set_mb", self.WorkingSet64 / (1024.0 * 1024.0));
            }
            var gc = GC.GetGCMemoryInfo();
            w.WriteNumber("gc_heap_mb", gc.HeapSizeBytes / (1024.0 * 1024.0));
            w.WriteNumber("gc_committed_mb", gc.TotalCommittedBytes / (1024.0 * 1024.0));
            w.WriteNumber("processors", Environment.ProcessorCount);
            // The callback runs while the top-level object is still open, so it must write named
            // properties and close whatever it opens.
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        File.Move(tmp, full, overwrite: true);
    }

    public static double UnixMs(DateTime utc) => (utc - DateTime.UnixEpoch).TotalMilliseconds;

    private void WriteStats(Utf8JsonWriter w, string name, long[] values, double scale)
    {
        // Sorts a copy of the filled part: sorting the array itself would break the match between
        // indexes, and the unused slots would count as zeros.
        var sorted = new long[_recorded];
        Array.Copy(values, sorted, _recorded);
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        w.WriteStartObject(name);
        w.WriteNumber("median", Percentile(sorted, 0.5) * scale);
        w.WriteNumber("mean", sum / sorted.Length * scale);
        w.WriteNumber("p95", Percentile(sorted, 0.95) * scale);
        w.WriteNumber("min", sorted[0] * scale);
        w.WriteNumber("max", sorted[^1] * scale);
        w.WriteNumber("total", sum * scale);
        w.WriteEndObject();
    }

    /// <summary>
    /// Interpolates between the two nearest values. For 10, 20, 30, 40, 50 and q = 0.95 the
    /// position is 3.8, so the result is 40 + 10 * 0.8 = 48.
    /// </summary>
    private static double Percentile(long[] sorted, double q)
    {
        if (sorted.Length == 1) return sorted[0];
        double at = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(at);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    private static DateTime ReadProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // A process that will not tell its start time gets the present moment, so the start is
            // never null and SinceStartMs still works.
            return DateTime.UtcNow;
        }
    }
}

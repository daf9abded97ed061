/*
 * Samples managed-heap size and processor load for display, each kept behind a cache timed by
 * Clock.Time. The singleton makes both reporters with an interval of 1 in Initialize and drops
 * them in OnDispose, so its two properties are null outside that span. The reporters have no
 * timer: the work happens inside the getter being read, and cached text or usage is returned until
 * the interval has passed. A refresh is costly, since it forces a collection or walks the listed
 * processes.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Kq
{
    using Kq.Performance;

    /// <summary>Managed-memory and processor-usage figures, refreshed at most once a second.</summary>
    public sealed class PerformanceReporter : Singleton<PerformanceReporter>
    {
        public RAMReporter? RamUsage { get; private set; }
        public CPUReporter? CpuUsage { get; private set; }

        protected override void Initialize()
        {
            RamUsage = new RAMReporter(1);
            CpuUsage = new CPUReporter(1);
        }

        protected override void OnDispose()
        {
            RamUsage = null;
            CpuUsage = null;
        }
    }
}

namespace Kq.Performance
{
    /// <summary>Managed-heap figures. Every read of the byte counts forces a full collection.</summary>
    public sealed class RAMReporter
    {
        private readonly long memoryBegin;
        private string lastString = string.Empty;
        public const float OneKB = 1024f;
        public const float OneMB = 1048576f;
        private readonly float interval;
        private float lastUpdateTime;

        public RAMReporter(float updateInterval)
        {
            // The baseline is taken after a forced collection, like every later read, so
            // uncollected garbage does not distort the difference.
            memoryBegin = GC.GetTotalMemory(true);
            // Starting at -1 lets an early read refresh: with interval 1 and the clock at 0.5, the
            // gap is 1.5. At exactly 0 the gap is 1, not above it, and the empty text is returned.
            lastUpdateTime = -1f;
            interval = updateInterval;
        }

        public long SystemUsedByte => GC.GetTotalMemory(true);
        public string SystemUsedString => ToDynamicString(SystemUsedByte);

        /// <summary>Growth since the reporter was made; may be negative.</summary>
        public long RealtimeUsedByte => SystemUsedByte - memoryBegin;

        /// <summary>The growth as text, refreshed only when more than the interval has passed on the engine clock.</summary>
        public string RealtimeUsedString
        {
            get
            {
                float now = Clock.Time;
                if (now - lastUpdateTime > interval)
                {
                    lastUpdateTime = now;
                    lastString = ToDynamicString(RealtimeUsedByte);
                }
                return lastString;
            }
        }

        /// <summary>
        /// Each limit belongs to the smaller unit: 1024 gives 1024 B, 1536 gives 1.50 KB and
        /// 1048576 gives 1024.00 KB. Negative growth is below the first limit, so it stays in bytes
        /// whatever its size.
        /// </summary>
        public static string ToDynamicString(long value)
        {
            var culture = CultureInfo.CurrentCulture;
            if (value <= 1024) return string.Format(culture, "{0} B", value);
            if (value <= 1048576) return string.Format(culture, "{0} KB", (value / OneKB).ToString("f2", culture));
            return string.Format(culture, "{0} MB", (value / OneMB).ToString("f2", culture));
        }
    }

    /// <summary>Processor usage in percent (0 to 100), refreshed at most once per interval.</summary>
    public sealed class CPUReporter
    {
        private readonly int processorCount;
        private TimeSpan lastCpuTime = TimeSpan.Zero;
        private float lastUsage;
        private readonly float interval;
        private float lastUpdateTime;

        /// <summary>Lists the processes whose times are summed; a platform may refuse to list others.</summary>
        internal Func<Process[]> listProcesses = Process.GetProcesses;

        public CPUReporter(float updateInterval)
        {
            processorCount = Math.Max(1, Environment.ProcessorCount);
            interval = updateInterval;
            // Reads within the first interval return the initial usage of 0 without listing
            // processes.
            lastUpdateTime = Clock.Time;
        }

        public float SystemUsage
        {
            get
            {
                float now = Clock.Time;
                if (now - lastUpdateTime < interval) return lastUsage;
                lastUpdateTime = now;
                var total = TotalProcessorTime();
                var delta = total - lastCpuTime;
                lastCpuTime = total;
                // Processor seconds spent since the last sample, as a share of what all processors
                // offer in one interval: 2 s over an interval of 1 on 8 processors gives 25.
                float usage = (float)(delta.TotalSeconds * 100.0 / interval / processorCount);
                // The sum can shrink when a process exits between samples, giving a negative
                // delta; a zero interval with no delta gives NaN. Both become 0.
                if (float.IsNaN(usage) || usage < 0f) usage = 0f;
                else if (usage > 100f) usage = 100f;
                lastUsage = usage;
                return usage;
            }
        }

        public string SystemUsageString => string.Format(CultureInfo.CurrentCulture, "{0} %", SystemUsage.ToString("f1", CultureInfo.CurrentCulture));

        public override string ToString() => SystemUsageString;

        // Processes that exit or refuse access are skipped; when listing itself is refused, our own process is measured.
        private TimeSpan TotalProcessorTime()
        {
            Process[] all;
            try { all = listProcesses(); }
            catch (Exception) { return OwnProcessTime(); }
            var total = TimeSpan.Zero;
            foreach (var process in all)
            {
                // The finally block releases each process handle even when its time cannot be
                // read.
                try { total += process.TotalProcessorTime; }
                catch (Exception) { }
                finally { process.Dispose(); }
            }
            return total;
        }

        private static TimeSpan OwnProcessTime()
        {
            try
            {
                using var self = Process.GetCurrentProcess();
                return self.TotalProcessorTime;
            }
            catch (Exception)
            {
                // Zero keeps a failed reading from throwing into the getter.
                return TimeSpan.Zero;
            }
        }
    }
}

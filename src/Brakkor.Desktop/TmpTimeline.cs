/*
 * Writes timeline lines to standard error: each call to M prints the milliseconds since process
 * start, the thread and a label. With TMP_JIT set to 1, a runtime event listener also collects the
 * methods being jitted, and M reports and empties that list.
 */
using System.Diagnostics.Tracing;
namespace Brakkor.Desktop;
static class TmpT
{
    static readonly DateTime ProcStart = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
    static readonly JitL? L = Environment.GetEnvironmentVariable("TMP_JIT") == "1" ? new JitL() : null;
    public static void M(string what)
    {
        string jit = "";
        // Counting and clearing under one lock, shared with the event callback, makes each count
        // cover the names added since the previous call: 40 names, then 5 more, print 40 and 5.
        if (L != null) lock (L.Names) { jit = $" jitted {L.Names.Count}"; if (Environment.GetEnvironmentVariable("TMP_JITN") == "1") foreach (var n in L.Names) Console.Error.WriteLine("   J " + n); L.Names.Clear(); }
        Console.Error.WriteLine($"T {(DateTime.UtcNow - ProcStart).TotalMilliseconds,7:0.0} [{Environment.CurrentManagedThreadId}] {what}{jit}");
    }
    sealed class JitL : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which can already call
        /// OnEventSourceCreated, so the list exists before events arrive.
        /// </summary>
        public readonly List<string> Names = new();
        protected override void OnEventSourceCreated(EventSource s)
        {
            if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x10);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null) return;
            lock (Names) Names.Add($"{e.Payload[4]}::{e.Payload[5]} [{Environment.CurrentManagedThreadId}]");
        }
    }
}

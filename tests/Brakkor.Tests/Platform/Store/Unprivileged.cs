using System.Runtime.InteropServices;

namespace Brakkor.Tests.Platform.Store;

/// <summary>
/// Read-only files and folders as the player meets them. Root may write anything, so when the tests run
/// as root the code under test runs on a thread of its own whose file-system identity is "nobody"
/// (setfsuid is per thread on Linux, and it drops root's file-access privileges for that thread only).
/// </summary>
internal static class Unprivileged
{
    private const uint Nobody = 65534;

    public static bool IsRoot => Environment.UserName == "root" || geteuid() == 0;

    /// <summary>Runs <paramref name="work"/> with file access checked as an ordinary user.</summary>
    public static T Run<T>(Func<T> work)
    {
        if (!IsRoot)
            return work();
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            setfsgid(Nobody);
            setfsuid(Nobody);
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure != null)
            throw new AggregateException(failure);
        return result;
    }

    /// <summary>A folder the ordinary user may write in (as root: hand it, and what is in it, to "nobody").</summary>
    public static void MakeWritable(string folder)
    {
        if (!IsRoot) return;
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Prepend(folder))
            chown(path, Nobody, Nobody);
    }

    /// <summary>A file or folder nobody but root may change; <see cref="Restore"/> undoes it.</summary>
    public static void MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = Directory.Exists(path)
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute
            : UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(path, mode);
    }

    /// <summary>Gives the owner write access again, so the temporary folder can be removed.</summary>
    public static void Restore(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserWrite);
    }

    [DllImport("libc")] private static extern int setfsuid(uint fsuid);
    [DllImport("libc")] private static extern int setfsgid(uint fsgid);
    [DllImport("libc")] private static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] private static extern int chown(string path, uint owner, uint group);
}

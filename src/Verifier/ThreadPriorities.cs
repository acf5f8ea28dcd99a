using System.Runtime.InteropServices;

namespace Flipside.Verifier;

/// <summary>Lowers the calling thread below the others, where the system lets it.</summary>
internal static class ThreadPriorities
{
    private delegate int SetPriority(int which, int who, int priority);

    // The nice value a lowered worker gets (0 is normal, 19 the lowest).
    private const int Nice = 10;

    public static void Lower()
    {
        Thread.CurrentThread.Priority = ThreadPriority.Lowest;
        // .NET leaves a thread's priority alone on Linux; there the nice value is per thread,
        // and setpriority on "0" sets the caller's.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "setpriority", out var set))
            Marshal.GetDelegateForFunctionPointer<SetPriority>(set)(0, 0, Nice);
    }
}

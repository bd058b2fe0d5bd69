using System.Runtime.InteropServices;

namespace Lateral.Desktop;

/// <summary>
/// The Windows release is a windowed program, so no console opens beside the game; started from a
/// terminal, it joins that terminal's console so `validate`, `script`, `--version` and the rest still
/// print. Output already sent to a file or a pipe is left where it goes.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StdOutput) != IntPtr.Zero) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}

using System.Runtime.InteropServices;

namespace Portico.Tests.Support;

/// <summary>Signals sent to a program under test, as the session, a user's kill or the kernel would.</summary>
internal static class Signals
{
    public const int Kill = 9, Term = 15, Cont = 18, Stop = 19;

    public static int Send(int pid, int signal) => kill(pid, signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

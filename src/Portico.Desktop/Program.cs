/*
 * Chooses what the process does from its arguments and returns the exit code: the demo child is
 * checked before any settings are read, and the app runs only with usable settings.
 */
using Portico.Desktop.Services;
using Portico.Desktop.Settings;
using Portico.Platform.Logging;

namespace Portico.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Portico's own demo service, started by Portico as a process of its own; nothing else of Portico runs.
        if (args is [DemoChild.Argument]) return DemoChild.Run();
        var result = SettingsReader.Read(args, Environment.GetEnvironmentVariable, SettingsReader.DefaultConfigPath);
        // Help and version are tested before the error, so a result carrying both still exits with
        // 0.
        if (result.ShowHelp)
        {
            Console.WriteLine(SettingsReader.HelpText(result.EnglishHelp));
            return 0;
        }
        if (result.ShowVersion)
        {
            Console.WriteLine(AppIdentity.VersionText);
            return 0;
        }
        // Past this check the settings are non-null, as DesktopApp.Run receives them.
        if (result.Error != null || result.Settings == null)
        {
            Console.Error.WriteLine("portico: " + result.Error);
            StartFailureNotice.Tell(result.Error ?? "", result.EnglishHelp, new MemoryDebugLog());
            return SettingsResult.UsageExitCode;
        }
        return DesktopApp.Run(result.Settings);
    }
}

using Orvel.App.Tests.Startup;

namespace Orvel.App.Tests;

/// <summary>
/// The test assembly run as a program: <c>--start RESOURCES PUBLIC-KEY-FILE HOST PACKAGED-DATA PERSISTENT-DATA</c> runs
/// one start of the real app headless in this process (see <see cref="StartupApp"/>), its log on the standard output,
/// until the app quits. Tests start it in a child process when a start must end the way a process does.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is not ["--start", var resources, var publicKeyFile, var host, var packagedData, var persistentData])
        {
            Console.Error.WriteLine("Usage: Orvel.App.Tests --start RESOURCES PUBLIC-KEY-FILE HOST PACKAGED-DATA PERSISTENT-DATA");
            return 2;
        }
        using var app = new StartupApp(resources, File.ReadAllText(publicKeyFile), host, packagedData, persistentData);
        app.LogInAndStart();
        return app.RunUntilQuit(TimeSpan.FromMinutes(2)) ? 0 : 1;
    }
}

/*
 * Passes the arguments and console streams to DesktopApp.Run, whose result becomes the exit code.
 */
using Pitstake.Desktop.App;

namespace Pitstake.Desktop;

public static class Program
{
    public static int Main(string[] args) => DesktopApp.Run(args, Console.Out, Console.Error);
}

/*
 * Parses the arguments once, then lets the first matching mode end the process: a parse error
 * returns 2, the help, version and man page return 0, and the reminder or game returns its own
 * code.
 */
using Knotwise.Desktop;
using Knotwise.Scenes;

NativeHeap.UseFewArenas();
var options = CommandLine.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("Knotwise: " + error);
    Console.Error.WriteLine("Try --help for the options.");
    return 2;
}
if (options.ShowHelp)
{
    Console.Out.Write(CommandLine.HelpText);
    return 0;
}
if (options.ShowVersion)
{
    Console.Out.WriteLine(CommandLine.VersionText);
    return 0;
}
if (options.ShowManPage)
{
    Console.Out.Write(ManPage.Write(CommandLine.Options));
    return 0;
}
if (options.ShowReminder)
{
    return ReminderMode.Run(options);
}
return DesktopHost.Run(options, SceneList.All);
